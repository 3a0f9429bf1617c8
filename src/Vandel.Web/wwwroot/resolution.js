// The canvas's resolution. On a dense screen whose frames run long, the backing store drops to
// half the device pixel ratio (a quarter of the pixels to raster); it comes back once frames have
// been short for a while, and if it must drop again soon after, it waits twice as long before the
// next try, so it does not flap. The game always sees the screen at full device pixels: only the
// page's canvas is smaller, and the renderer scales what it draws to it.

const PERIOD = 1000 / 60;

export class Resolution {
  constructor({ window = 60, dropAt = 30, riseAfter = 300, riseLate = 3, holdOff = 600 } = {}) {
    // A frame is late when the gap before it is past one and a half periods.
    this.late = new Uint8Array(window);
    this.lateCount = 0;
    this.at = 0;
    // Late frames in the window that drop the resolution: half of them, so a busy moment of the
    // machine (a page's first pictures, another process) does not halve a canvas that holds its frames.
    this.dropAt = dropAt;
    // Frames at half with at most `riseLate` late ones before trying full again.
    this.riseAfter = riseAfter;
    this.riseLate = riseLate;
    this.shortRun = 0;
    this.lateInRun = 0;
    // Frames after a return to full within which a drop counts as a flap, and the wait it doubles.
    this.holdOff = holdOff;
    this.wait = riseAfter;
    this.sinceRise = Infinity;
    // Backing-store pixels per device pixel: 1 or 0.5.
    this.scale = 1;
    this.dense = false;
  }

  // Sets the device pixel ratio: only screens of two or more device pixels to a CSS pixel drop.
  setRatio(ratio) {
    this.dense = ratio >= 2;
    if (!this.dense && this.scale !== 1) this.reset(1);
  }

  reset(scale) {
    this.scale = scale;
    this.late.fill(0);
    this.lateCount = 0;
    this.shortRun = 0;
    this.lateInRun = 0;
  }

  // Takes the gap in milliseconds before the frame just drawn; says whether the scale changed.
  frame(gap) {
    if (!this.dense) return false;
    const late = gap > 1.5 * PERIOD ? 1 : 0;
    this.lateCount += late - this.late[this.at];
    this.late[this.at] = late;
    this.at = (this.at + 1) % this.late.length;
    this.sinceRise++;
    if (this.scale === 1) {
      // Late frames are counted over the last window of frames; until the window has filled, over
      // those seen so far. Once they reach the mark no later frame could take them back below it
      // before the window fills, so the drop is taken at once: a screen that cannot hold its frames
      // gets the lower resolution after half a window of late frames, not a whole one.
      if (this.lateCount < this.dropAt) return false;
      // Dropped again soon after coming back: this screen cannot hold the full resolution, so the
      // next try waits twice as long.
      this.wait = this.sinceRise <= this.holdOff ? Math.min(this.wait * 2, this.riseAfter * 16) : this.riseAfter;
      this.reset(0.5);
      return true;
    }
    this.shortRun++;
    this.lateInRun += late;
    if (this.lateInRun > this.riseLate) { this.shortRun = 0; this.lateInRun = 0; }
    if (this.shortRun < this.wait) return false;
    this.reset(1);
    this.sinceRise = 0;
    return true;
  }
}
