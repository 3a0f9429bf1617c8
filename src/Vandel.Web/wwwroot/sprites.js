// Pictures of repeated looks. A shape is rastered once, at its size, colour and angle in device
// pixels, into a small canvas of its own, and every later item with the same look is a 1:1 copy of
// that picture at whole device pixels: a copy costs the raster a fraction of a filled path, and
// with no scaling it stays as crisp as the path. A look is pictured the second time it is seen
// (one seen once is drawn directly, as is one too big to be worth keeping); pictures live within a
// pixel budget and a count, and the one used longest ago goes first.

import { paintShape } from './shapes.js';

// Room around the shape for its anti-aliased edge.
const MARGIN = 2;

export class Sprites {
  constructor({ budget = 6_000_000, max = 4096, largest = 512 * 512 } = {}) {
    this.budget = budget;
    this.max = max;
    // A picture larger than this is not kept: it would crowd out many small ones.
    this.largest = largest;
    // key → picture, the most recently used last.
    this.pictures = new Map();
    // Looks seen once, not yet pictured: key → the frame they were seen in.
    this.seen = new Map();
    this.pixels = 0;
    this.frame = 0;
    // Canvases of evicted pictures, reused for new ones.
    this.spare = [];
    this.stats = { hits: 0, made: 0, direct: 0, evicted: 0 };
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

  // A new frame: looks seen once long ago are forgotten, so the table of them stays small.
  begin() {
    this.frame++;
    if (this.seen.size > 8192) this.seen.clear();
  }

  clear() {
    for (const p of this.pictures.values()) this.release(p);
    this.pictures.clear();
    this.seen.clear();
    this.pixels = 0;
  }

  // Draws a shape of linear transform (a, b, c, d) (a round one upright: see shapes.js's upright) (device pixels per unit, y flipped as the canvas
  // has it) centred at (x, y) on `ctx` from its picture, and says whether it did; when it did not,
  // the caller draws the shape itself. `alpha` is part of the look (the orb's overlapping halos
  // must be laid at their own alphas in any case).
  draw(ctx, kind, param, r, g, b, alpha, a, bb, c, d, x, y) {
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
    // The alpha is laid into the picture (the game sends it in 255ths): a copy at full alpha
    // takes the raster's fast path, about twice as fast as one faded on the way.
    const baked = Math.round(alpha * 255);
    if (baked <= 0) return false;
    const key = `${kind}|${Math.round((param || 0) * 100)}|${r},${g},${b}|${baked}|${q(a)},${q(bb)},${q(c)},${q(d)}|${fx},${fy}`;
    let pic = this.pictures.get(key);
    if (pic) {
      // Most recently used: to the end of the order.
      this.pictures.delete(key);
      this.pictures.set(key, pic);
      this.stats.hits++;
    } else {
      if (!this.seen.has(key)) {
        this.seen.set(key, this.frame);
        this.stats.direct++;
        return false;
      }
      this.seen.delete(key);
      pic = this.make(key, w, h);
      const g2 = pic.ctx;
      g2.setTransform(1, 0, 0, 1, 0, 0);
      g2.clearRect(0, 0, w, h);
      g2.globalAlpha = 1;
      g2.fillStyle = `rgb(${r},${g},${b})`;
      const m = [q(a), q(bb), q(c), q(d), cx + fx / n, cy + fy / n];
      paintShape(g2, kind, param, baked / 255, m);
      this.stats.made++;
    }
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    ctx.globalAlpha = 1;
    ctx.drawImage(pic.canvas, ix - cx, iy - cy);
    return true;
  }

  make(key, w, h) {
    while (this.pictures.size > 0 && (this.pixels + w * h > this.budget || this.pictures.size >= this.max)) {
      const [oldest, p] = this.pictures.entries().next().value;
      this.pictures.delete(oldest);
      this.pixels -= p.w * p.h;
      this.release(p);
      this.stats.evicted++;
    }
    const canvas = this.spare.pop() ?? document.createElement('canvas');
    if (canvas.width !== w) canvas.width = w;
    if (canvas.height !== h) canvas.height = h;
    const ctx = canvas.getContext('2d');
    const pic = { canvas, ctx, w, h };
    this.pictures.set(key, pic);
    this.pixels += w * h;
    return pic;
  }

  release(p) {
    if (this.spare.length < 64) this.spare.push(p.canvas);
  }
}

// A transform entry to a hundredth of a pixel: closer looks than that are one look.
function q(v) { return Math.round(v * 100) / 100; }
