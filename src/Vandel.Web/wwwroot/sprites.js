// Pictures of repeated looks. A shape is rastered once, at its size, colour and angle in device
// pixels, into a small canvas of its own, and every later item with the same look is a 1:1 copy of
// that picture at whole device pixels: a copy costs the raster a fraction of a filled path, and
// with no scaling it stays as crisp as the path. A look is pictured once it has held for a few
// frames or repeats within one (any other is drawn directly, as is one too big to be worth
// keeping, and one that keeps changing is not even looked up); pictures live within a pixel
// budget and a count, and the one used longest ago goes first.

import { paintShape } from './shapes.js';

// Room around the shape for its anti-aliased edge.
const MARGIN = 2;
// Frames in a row a look is seen in before it is pictured, or the times it is seen in one frame.
const STEADY = 6;
const REPEATED = 3;
// Slots of the table of looks seen (a power of two).
const SEEN = 16384;
// Places in a frame's list whose look from the last frame is kept (a list longer than this has
// the rest looked up every frame).
const PLACES = 4096;
// Places either way an item is looked for when the list shifted.
const NEAR = 4;

export class Sprites {
  constructor({ budget = 6_000_000, max = 4096, largest = 512 * 512 } = {}) {
    this.budget = budget;
    this.max = max;
    // A picture larger than this is not kept: it would crowd out many small ones.
    this.largest = largest;
    // The look's hash → its picture, the most recently used last. No two pictures share a hash: a
    // look whose hash is a picture's own but is another look is drawn directly.
    this.pictures = new Map();
    // Pictures by the slot of their hash in the table below, so a look with none is known at once;
    // and by the slot of their look's hash without the offset within a pixel, so a changing look
    // with no picture at any offset is known before its place is worked out.
    this.inSlot = new Uint16Array(SEEN);
    this.lookInSlot = new Uint16Array(SEEN);
    // Looks seen, not yet pictured: their hash and their sighting (below), in a table of fixed
    // size indexed by the hash, where a newer look takes an older one's place; a row of 0 is an
    // empty slot.
    this.seenHash = new Int32Array(SEEN);
    this.seenFrame = new Int32Array(SEEN);
    this.seenRow = new Uint8Array(SEEN);
    this.seenTimes = new Uint8Array(SEEN);
    // The shape and colour (their hash), the look (its hash, the offset within a pixel aside)
    // drawn at each place in the frame's list, and whether the look of that shape had changed.
    // (This frame's and the last's, swapped as a frame begins; a place left out of a frame
    // keeps an older look, which at worst costs a look-up. Places of both passes.)
    this.now = places();
    this.was = places();
    // How far the list has shifted from the last frame's at the place being drawn, in each pass.
    this.shift = [0, 0];
    this.pixels = 0;
    this.frame = 0;
    // Canvases of evicted pictures, reused for new ones.
    this.spare = [];
    this.stats = { hits: 0, made: 0, direct: 0, changing: 0, evicted: 0 };
    // Pictures made in a frame at most: making one costs more than drawing the path, so a frame
    // full of new looks draws the rest directly and pictures them over the next frames.
    this.makesPerFrame = 64;
    this.madeNow = 0;
    // Steps of a device pixel at which a picture is placed: a picture is made for each step of the
    // shape's offset within a pixel, so a copy lies within half a step of where the path would.
    // On a dense screen a whole device pixel is fine enough; on a screen of one pixel to a CSS
    // pixel, halves keep slow movement smooth.
    this.steps = 1;
  }

  // Sets the placement steps for a screen of `ratio` canvas pixels to a CSS pixel.
  setRatio(ratio) {
    const steps = Math.max(1, Math.min(2, Math.round(3 / (ratio > 0 ? ratio : 1))));
    if (steps !== this.steps) { this.steps = steps; this.clear(); }
  }

  // A new frame.
  begin() {
    this.frame++;
    this.madeNow = 0;
    const was = this.was;
    this.was = this.now;
    this.now = was;
    this.shift[0] = this.shift[1] = 0;
  }

  clear() {
    for (const p of this.pictures.values()) this.release(p);
    this.pictures.clear();
    this.inSlot.fill(0);
    this.lookInSlot.fill(0);
    this.seenRow.fill(0);
    this.now.changed.fill(0);
    this.was.changed.fill(0);
    this.pixels = 0;
  }

  // Draws a shape of linear transform (a, b, c, d) (a round one upright: see shapes.js's upright) (device pixels per unit, y flipped as the canvas
  // has it) centred at (x, y) on `ctx` from its picture, and says whether it did; when it did not,
  // the caller draws the shape itself. `alpha` is part of the look (the orb's overlapping halos
  // must be laid at their own alphas in any case). `index` is the item's place in the frame's
  // list (none: the look is looked up whatever it did before), `prev` whether it is drawn in the
  // pass of the colours before a change of palette.
  draw(ctx, kind, param, r, g, b, alpha, a, bb, c, d, x, y, index, prev) {
    // The alpha is laid into the picture (the game sends it in 255ths): a copy at full alpha
    // takes the raster's fast path, about twice as fast as one faded on the way.
    const baked = Math.round(alpha * 255);
    if (baked <= 0) return false;
    // The look as whole numbers (the transform to a hundredth of a pixel: closer looks than that
    // are one look), found by their hash without building a string for every item. The hash is
    // kept to 30 bits, which the script engine holds as a small integer: a larger one is a boxed
    // number, made anew for every item and slow to look up.
    const p = Math.round((param || 0) * 100), colour = r << 16 | g << 8 | b;
    const ta = Math.round(a * 100), tb = Math.round(bb * 100), tc = Math.round(c * 100), td = Math.round(d * 100);
    const shape = Math.imul(Math.imul(Math.imul(2166136261 ^ kind, 16777619) ^ p, 16777619) ^ colour, 16777619);
    let hash = Math.imul(shape ^ baked, 16777619);
    hash = Math.imul(hash ^ ta, 16777619); hash = Math.imul(hash ^ tb, 16777619); hash = Math.imul(hash ^ tc, 16777619);
    hash = Math.imul(hash ^ td, 16777619);
    // A shape that turned, grew or faded in the last frame and again in this one (a spinning
    // shape) is drawn directly without a look-up, until it holds still: its look could not be
    // pictured. The same shape and colour at its place in the last frame's list stand for the
    // same item; where the list shifted (shapes came or went before it) it is found a few places
    // off, and the shift kept for the places after it. The offset within a pixel is no part of
    // it, so a shape gliding along keeps its look. Most shapes of a busy frame are such, so this
    // comes first, before anything of where the picture would go.
    let changing = false;
    if (index < PLACES) {
      // The colours before a change of palette are drawn in a pass of their own: places of their own.
      const off = prev ? PLACES : 0, was = this.was, cur = this.now;
      const at = index - this.shift[prev ? 1 : 0];
      let from = at >= 0 && at < PLACES && was.shape[at + off] === shape ? at : -1;
      for (let k = 1; from < 0 && k <= NEAR; k++) {
        if (at + k >= 0 && at + k < PLACES && was.shape[at + k + off] === shape) from = at + k;
        else if (at - k >= 0 && at - k < PLACES && was.shape[at - k + off] === shape) from = at - k;
      }
      if (from >= 0) this.shift[prev ? 1 : 0] = index - from;
      const changed = from >= 0 && was.look[from + off] !== hash;
      cur.shape[index + off] = shape;
      cur.look[index + off] = hash;
      cur.changed[index + off] = changed ? 1 : 0;
      changing = changed && was.changed[from + off] === 1;
    }
    const look = hash & 0x3fffffff;
    // Unless a picture of its look may be there after all (another item taken for this one where
    // the list shifted): that one is looked up.
    if (changing && this.lookInSlot[look & (SEEN - 1)] === 0) { this.stats.changing++; return false; }
    const hx = 0.5 * (Math.abs(a) + Math.abs(c)), hy = 0.5 * (Math.abs(bb) + Math.abs(d));
    // The picture has the shape's centre a whole number of pixels in, and one pixel more than
    // the shape needs for the centre's offset within its pixel.
    const cx = Math.ceil(hx + MARGIN), cy = Math.ceil(hy + MARGIN);
    const w = 2 * cx + 1, h = 2 * cy + 1;
    if (!(w * h <= this.largest) || w * h > this.budget) return false;
    // The centre's pixel, and its offset within it to the nearest step.
    const n = this.steps;
    let ix = Math.floor(x), iy = Math.floor(y);
    let fx = Math.round((x - ix) * n), fy = Math.round((y - iy) * n);
    if (fx === n) { fx = 0; ix++; }
    if (fy === n) { fy = 0; iy++; }
    if (!isFinite(ix + iy)) return false;
    hash = Math.imul(hash ^ fx, 16777619); hash = Math.imul(hash ^ fy, 16777619);
    hash &= 0x3fffffff;
    const slot = hash & (SEEN - 1);
    // Most looks of a busy frame have no picture (they change every frame): the count of pictures
    // in the slot tells so without asking the map.
    let pic = this.inSlot[slot] > 0 ? this.pictures.get(hash) : undefined;
    if (pic) {
      const q = pic.look;
      if (q[0] !== kind || q[1] !== p || q[2] !== colour || q[3] !== baked || q[4] !== ta || q[5] !== tb || q[6] !== tc || q[7] !== td || q[8] !== fx || q[9] !== fy) return false;
      // Most recently used: to the end of the order.
      this.pictures.delete(hash);
      this.pictures.set(hash, pic);
      this.stats.hits++;
    } else {
      // Pictured when seen in each of the last frames in a row, or a few times in this one: a
      // look that changes every frame (a spinning shape), or holds only for a frame or two, is
      // never pictured, and one that comes back after a while starts over, so changing looks
      // cannot churn the pictures. A sighting is its frame, the frames in a row it was seen in
      // and the times seen in its last frame.
      const now = this.frame;
      const known = this.seenHash[slot] === hash && this.seenRow[slot] > 0;
      const at = known ? this.seenFrame[slot] : -2, row = known ? this.seenRow[slot] : 0, times = known ? this.seenTimes[slot] : 0;
      const nextRow = at === now ? row : at === now - 1 ? Math.min(7, row + 1) : 1;
      const nextTimes = at === now ? Math.min(7, times + 1) : 1;
      if ((nextRow < STEADY && nextTimes < REPEATED) || this.madeNow >= this.makesPerFrame) {
        this.seenHash[slot] = hash;
        this.seenFrame[slot] = now;
        this.seenRow[slot] = nextRow;
        this.seenTimes[slot] = nextTimes;
        this.stats.direct++;
        return false;
      }
      this.seenRow[slot] = 0;
      this.madeNow++;
      pic = this.make(hash, look, w, h);
      const q = pic.look;
      q[0] = kind; q[1] = p; q[2] = colour; q[3] = baked;
      q[4] = ta; q[5] = tb; q[6] = tc; q[7] = td; q[8] = fx; q[9] = fy;
      const g2 = pic.ctx;
      g2.setTransform(1, 0, 0, 1, 0, 0);
      g2.clearRect(0, 0, w, h);
      g2.globalAlpha = 1;
      g2.fillStyle = `rgb(${r},${g},${b})`;
      const m = [ta / 100, tb / 100, tc / 100, td / 100, cx + fx / n, cy + fy / n];
      paintShape(g2, kind, param, baked / 255, m);
      this.stats.made++;
    }
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    ctx.globalAlpha = 1;
    ctx.drawImage(pic.canvas, ix - cx, iy - cy);
    return true;
  }

  // A picture for the look of `hash`, its hash without the offset within a pixel `look`.
  make(hash, look, w, h) {
    while (this.pictures.size > 0 && (this.pixels + w * h > this.budget || this.pictures.size >= this.max)) {
      const [oldest, p] = this.pictures.entries().next().value;
      this.pictures.delete(oldest);
      this.inSlot[oldest & (SEEN - 1)]--;
      this.lookInSlot[p.base & (SEEN - 1)]--;
      this.pixels -= p.w * p.h;
      this.release(p);
      this.stats.evicted++;
    }
    const canvas = this.spare.pop() ?? document.createElement('canvas');
    if (canvas.width !== w) canvas.width = w;
    if (canvas.height !== h) canvas.height = h;
    const ctx = canvas.getContext('2d');
    const pic = { canvas, ctx, w, h, base: look, look: new Int32Array(10) };
    this.pictures.set(hash, pic);
    this.inSlot[hash & (SEEN - 1)]++;
    this.lookInSlot[look & (SEEN - 1)]++;
    this.pixels += w * h;
    return pic;
  }

  release(p) {
    if (this.spare.length < 64) this.spare.push(p.canvas);
  }
}

function places() {
  return { shape: new Int32Array(2 * PLACES), look: new Int32Array(2 * PLACES), changed: new Uint8Array(2 * PLACES) };
}
