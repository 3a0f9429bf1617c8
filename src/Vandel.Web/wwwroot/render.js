// Draws a decoded frame on the canvas: world items through the camera view, interface items in
// pixels (origin bottom left), palette roles resolved against the shader globals, the radial
// transition as two clipped passes, particles, meshes, the screen distortion and the video overlay.
//
// World items are laid out in the view's own pixels (`env.VW` × `env.VH`, y down, centre at
// `env.ox`, `env.oy`) and reach the canvas through one matrix, `env.turn`, which lies the view on
// the screen turned by the frame's quarter turns. Texts in the world are placed through it but keep
// their own angle, so they stay upright.

import { shapePath, fillRule, paintShape, upright, SHAPE } from './shapes.js';
import { DISSOLVE_TEXELS, paintMask, stretch } from './dissolve.js';

const ROLE_NAMES = [null, 'NormalColor', 'InverseColor', 'AccentColor'];
const PREV_NAMES = [null, 'PrevNormalColor', 'PrevInverseColor', 'PrevAccentColor'];
const FONT = 'system-ui, "Noto Sans", "DejaVu Sans", "Liberation Sans", Arial, sans-serif';

const styleCache = new Map();
function rgb(r, g, b) {
  const key = ((r * 255) & 255) << 16 | ((g * 255) & 255) << 8 | ((b * 255) & 255);
  let s = styleCache.get(key);
  if (s === undefined) {
    if (styleCache.size > 8192) styleCache.clear();
    s = `rgb(${(key >> 16) & 255},${(key >> 8) & 255},${key & 255})`;
    styleCache.set(key, s);
  }
  return s;
}

function clamp01(v) { return v < 0 ? 0 : v > 1 ? 1 : v; }

// Whether the box of half sides `h` (in the unit box) under canvas matrix m lies wholly off the
// W × H canvas, with a pixel to spare for the anti-aliased edge.
function outside(m, h, env) {
  const ax = h * (Math.abs(m[0]) + Math.abs(m[2])) + 1, ay = h * (Math.abs(m[1]) + Math.abs(m[3])) + 1;
  return m[4] + ax < 0 || m[5] + ay < 0 || m[4] - ax > env.W || m[5] - ay > env.H;
}

// Contrast as WCAG counts it, from the relative luminance of colours given 0 to 1. A shade reads
// at this on its ground, a little over 3:1 so that the canvas's rounding keeps it there.
const READABLE = 3.1;
function linear(c) { return c <= 0.04045 ? c / 12.92 : Math.pow((c + 0.055) / 1.055, 2.4); }
function luminance(r, g, b) { return 0.2126 * linear(r) + 0.7152 * linear(g) + 0.0722 * linear(b); }
function contrast(la, lb) { return la > lb ? (la + 0.05) / (lb + 0.05) : (lb + 0.05) / (la + 0.05); }

// Into `out`, the shade of colour `c` nearest to it, towards white or black, that reads on the
// ground (gr, gg, gb): lighter for a colour lighter than the ground, unless only darker reaches it.
// Null when `c` reads as it is. The game's PaletteContrast.ReadableShade works it out alike.
function readableShade(c, gr, gg, gb, out) {
  const lg = luminance(gr, gg, gb), lc = luminance(c[0], c[1], c[2]);
  if (contrast(lc, lg) >= READABLE) return null;
  const lighter = lc >= lg;
  for (let k = 0; k < 2; k++) {
    const to = (k === 0) === lighter ? 1 : 0;
    if (contrast(to, lg) < READABLE) continue;
    let lo = 0, hi = 1;
    for (let i = 0; i < 14; i++) {
      const m = (lo + hi) / 2;
      const l = luminance(c[0] + (to - c[0]) * m, c[1] + (to - c[1]) * m, c[2] + (to - c[2]) * m);
      if (contrast(l, lg) >= READABLE) hi = m; else lo = m;
    }
    for (let i = 0; i < 3; i++) out[i] = c[i] + (to - c[i]) * hi;
    out[3] = c[3];
    return out;
  }
  // Neither way reaches it: the end that stands out more.
  const to = contrast(1, lg) >= contrast(0, lg) ? 1 : 0;
  out[0] = out[1] = out[2] = to; out[3] = c[3];
  return out;
}

// The canvas matrix (a, b, c, d, e, f) that lies a view of the canvas's size, turned clockwise by
// `turns` quarter turns, on a W × H canvas (y down in both).
function turnMatrix(turns, W, H, m) {
  const q = turns & 3;
  m[0] = q === 0 ? 1 : q === 2 ? -1 : 0; m[1] = q === 1 ? 1 : q === 3 ? -1 : 0;
  m[2] = -m[1]; m[3] = m[0];
  m[4] = q === 1 || q === 2 ? W : 0; m[5] = q >= 2 ? H : 0;
  return m;
}
function lerp(a, b, t) { return a + (b - a) * t; }

// The context's drawing state as last set: a run of items of one colour, strength or font sets
// none of it again. Forgotten after a restore, which puts back a state of its own.
class Pen {
  constructor(ctx) { this.ctx = ctx; this.forget(); }
  forget() {
    this.fill = null; this.alpha = -1; this.stroke = null; this.width = -1;
    this.cap = null; this.join = null; this.font = null; this.align = null; this.baseline = null;
  }
  fillStyle(s) { if (s !== this.fill) { this.fill = s; this.ctx.fillStyle = s; } }
  strokeStyle(s) { if (s !== this.stroke) { this.stroke = s; this.ctx.strokeStyle = s; } }
  globalAlpha(a) { if (a !== this.alpha) { this.alpha = a; this.ctx.globalAlpha = a; } }
  lineWidth(w) { if (w !== this.width) { this.width = w; this.ctx.lineWidth = w; } }
  lineCap(c) { if (c !== this.cap) { this.cap = c; this.ctx.lineCap = c; } }
  lineJoin(j) { if (j !== this.join) { this.join = j; this.ctx.lineJoin = j; } }
  setFont(f) { if (f !== this.font) { this.font = f; this.ctx.font = f; } }
  textAlign(a) { if (a !== this.align) { this.align = a; this.ctx.textAlign = a; } }
  textBaseline(b) { if (b !== this.baseline) { this.baseline = b; this.ctx.textBaseline = b; } }
  restore() { this.ctx.restore(); this.forget(); }
}

// A font's string for each size in pixels, made once.
const fonts = new Map();
function fontOf(px) {
  let f = fonts.get(px);
  if (f === undefined) { f = `${px}px ${FONT}`; fonts.set(px, f); }
  return f;
}

export class Renderer {
  constructor(canvas) {
    this.canvas = canvas;
    this.ctx = canvas.getContext('2d', { alpha: false });
    this.pen = new Pen(this.ctx);
    // What a frame is drawn through, reused from frame to frame.
    this.env = { W: 0, H: 0, VW: 0, VH: 0, ox: 0, oy: 0, turns: 0, turn: [1, 0, 0, 1, 0, 0], ppu: 1, k: 1, ky: 1, vx: 0, vy: 0 };
    this.line1 = [0, 0, 0, 1];
    this.line2 = [0, 0, 0, 1];
    this.base = [0, 0, 0, 1];
    this.scratch = null;
    this.tiles = new Map();
    this.pictures = new Map();
    // The worker that stretches dissolves (dissolveWorker), once one is wanted.
    this.dissolver = undefined;
    this.time = 0;
    this.colour = [0, 0, 0, 1];
    this.ink = [0, 0, 0, 1];
    this.shade = [0, 0, 0, 1];
    this.wrapCache = new Map();
    // The transform of the item being drawn.
    this.m = [1, 0, 0, 1, 0, 0];
    // The transform a shape is drawn with (`this.m`, a round one turned upright).
    this.drawn = [1, 0, 0, 1, 0, 0];
    // When an array, every shape, text and mesh drawn in the next frame is noted in it (for tests and
    // tools), in the game's pixels from the top left.
    this.record = null;
    this.recorded = null;
    this.clipBox = null;
    // The sweep's front in the view's pixels; keep is 1 for shapes not wholly inside it, -1 for
    // shapes not wholly outside it, 0 for every shape.
    this.front = { x: 0, y: 0, r: 0, keep: 0, clipped: false };
    // Canvas pixels per pixel of the game's screen (below 1 while the resolution is down).
    this.scale = 1;
    // Draws every item as it comes, leaving nothing out (items and particles wholly off the canvas
    // are, otherwise): the same picture the slow way, for comparing against.
    this.plain = false;
    // Items and particles the last frame left out as wholly off the canvas.
    this.left = 0;
  }

  // Where a world shape lies from the sweep's front: -1 wholly inside, 1 wholly outside, 0 across
  // it (or not a world shape, or no front).
  side(it, env) {
    const f = this.front;
    if (f.keep === 0 || it.screen || it.kind !== 0) return 0;
    const dx = env.ox + (it.x - env.vx) * env.ppu - f.x, dy = env.oy - (it.y - env.vy) * env.ppu - f.y;
    // A round shape reaches its radius, any other the corners of its box; two pixels to spare for
    // the soft edges of the shape and of the clip.
    const round = it.shape === SHAPE.circle || it.shape === SHAPE.ring || it.shape === SHAPE.orb || it.shape === SHAPE.none;
    const size = round ? Math.max(Math.abs(it.sx), Math.abs(it.sy)) : Math.hypot(it.sx, it.sy);
    const d = Math.sqrt(dx * dx + dy * dy), reach = 0.5 * size * env.ppu + 2;
    return d + reach <= f.r ? -1 : d - reach >= f.r ? 1 : 0;
  }

  // Clips to the inside of the front (on) or lifts that clip (off), when it is not so already.
  frontClip(env, on) {
    const f = this.front, ctx = this.ctx;
    if (f.clipped === on) return;
    f.clipped = on;
    if (!on) { this.pen.restore(); return; }
    ctx.save();
    // The clip is made in the view's pixels.
    this.setWorld(env, 1, 0, 0, 1, 0, 0);
    ctx.beginPath();
    ctx.arc(f.x, f.y, f.r, 0, Math.PI * 2);
    ctx.clip();
  }

  // The colour of a role in the pass being drawn ([r, g, b, a], 0 to 1), or the item's own.
  resolve(role, r, g, b, prev, state) {
    const out = this.colour;
    if (role === 0) { out[0] = r; out[1] = g; out[2] = b; out[3] = 1; return out; }
    const c = (prev ? state.colors.get(PREV_NAMES[role]) : undefined) ?? state.colors.get(ROLE_NAMES[role]);
    if (c) { out[0] = c[0]; out[1] = c[1]; out[2] = c[2]; out[3] = c[3]; }
    else { out[0] = out[1] = out[2] = role === 2 ? 0 : 1; out[3] = 1; }
    return out;
  }

  // The shade an item that must read on its ground wears in the pass being drawn (a text's rim, a
  // shape's fill), or null when its colour `col` reads there. `col` is the renderer's own colour
  // array, which resolving the ground reuses: it is kept and put back.
  readable(it, col, prev, state) {
    if (!it.readOn) return null;
    const ink = this.ink;
    ink[0] = col[0]; ink[1] = col[1]; ink[2] = col[2]; ink[3] = col[3];
    const g = this.resolve(it.readOn, 0, 0, 0, prev, state);
    let gr = g[0], gg = g[1], gb = g[2];
    if (it.tint && it.tintAlpha > 0) {
      const t = this.resolve(it.tint, 0, 0, 0, prev, state), a = it.tintAlpha;
      gr += (t[0] - gr) * a; gg += (t[1] - gg) * a; gb += (t[2] - gb) * a;
    }
    col[0] = ink[0]; col[1] = ink[1]; col[2] = ink[2]; col[3] = ink[3];
    return readableShade(ink, gr, gg, gb, this.shade);
  }

  draw(frame, state, particles, dt) {
    const ctx = this.ctx;
    const W = this.canvas.width, H = this.canvas.height;
    this.time += dt;
    const recording = this.record;
    if (recording) recording.length = 0;
    this.left = 0;
    // Whatever drew on the context since the last frame did it behind the pen's back.
    const pen = this.pen;
    pen.forget();
    if (!frame) {
      ctx.setTransform(1, 0, 0, 1, 0, 0);
      pen.fillStyle('#000');
      ctx.fillRect(0, 0, W, H);
      return;
    }
    const view = frame.view;
    const turns = view.turns & 3;
    const VW = turns & 1 ? H : W, VH = turns & 1 ? W : H;
    const ppu = VH / (2 * (view.size > 0 ? view.size : 5));
    // Interface pixels were laid out for the frame's screen; scale them to the canvas as it is now.
    const k = frame.width > 0 ? W / frame.width : 1;
    const ky = frame.height > 0 ? H / frame.height : 1;
    const env = this.env;
    env.W = W; env.H = H; env.VW = VW; env.VH = VH; env.ox = VW / 2; env.oy = VH / 2; env.turns = turns;
    turnMatrix(turns, W, H, env.turn);
    env.ppu = ppu; env.k = k; env.ky = ky; env.vx = view.x; env.vy = view.y;

    // Paths of the clips below are taken through the current transform: start from the canvas's own.
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    pen.globalAlpha(1);
    const transition = state.keywords.has('TRANSITION_ON');
    if (transition) {
      const c = state.vectors.get('TransitionCenter');
      const cx = env.ox + ((c ? c[0] : 0) - view.x) * ppu;
      const cy = env.oy - ((c ? c[1] : 0) - view.y) * ppu;
      const radius = Math.max(0, (state.floats.get('TransitionDistance') ?? 0) * ppu);
      // The farthest corner of the screen from the centre: past it the front covers everything.
      const far = Math.hypot(Math.max(cx, VW - cx), Math.max(cy, VH - cy));
      if (radius <= 0) {
        this.pass(frame, state, particles, env, true);
      } else if (radius >= far) {
        this.pass(frame, state, particles, env, false);
      } else {
        // The colours before the change everywhere, then the new ones over them inside the circle.
        // A world shape wholly inside the circle is covered there, and one wholly outside would be
        // clipped away: each is left out of the pass that would not show it. The new pass lays its
        // background as a disc and clips only what crosses the front, so the raster does not run
        // every copy and fill of the pass through the circle's mask.
        const front = this.front;
        front.x = cx; front.y = cy; front.r = radius;
        front.keep = 1;
        this.pass(frame, state, particles, env, true);
        front.keep = -1;
        this.pass(frame, state, particles, env, false);
        this.frontClip(env, false);
        front.keep = 0;
      }
    } else {
      this.pass(frame, state, particles, env, false);
    }

    let distortion = 0;
    for (let i = 0; i < frame.count; i++) {
      const it = frame.items[i];
      if (it.kind === 5 && it.pattern === 5) distortion = Math.max(distortion, it.param * it.a);
    }
    if (distortion > 0.0005) this.distort(distortion, W, H);
    if (frame.video.playing) this.video(frame.video, W, H);
    if (recording) {
      // Notes are in the game's pixels, which the canvas has at `scale` of its own.
      const k = this.scale;
      if (k !== 1) for (const n of recording) {
        n.x0 /= k; n.y0 /= k; n.x1 /= k; n.y1 /= k;
        if (n.width !== undefined) { n.width /= k; n.height /= k; n.widest /= k; n.block /= k; }
      }
      this.recorded = recording.slice();
      this.record = null;
    }
  }

  pass(frame, state, particles, env, prev) {
    const ctx = this.ctx, pen = this.pen;
    const v = frame.view;
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    pen.globalAlpha(1);
    const bg = this.resolve(v.bgRole, v.r, v.g, v.b, prev, state);
    pen.fillStyle(rgb(bg[0], bg[1], bg[2]));
    const inside = this.front.keep < 0;
    if (inside) {
      this.setWorld(env, 1, 0, 0, 1, 0, 0);
      ctx.beginPath();
      ctx.arc(this.front.x, this.front.y, this.front.r, 0, Math.PI * 2);
      ctx.fill();
    } else ctx.fillRect(0, 0, env.W, env.H);

    const items = frame.items;
    for (let i = 0; i < frame.count; i++) {
      const it = items[i];
      let crossing = false;
      if (inside) {
        const side = this.side(it, env);
        if (side > 0) continue;
        // A world shape across the front is clipped on its own, in its own box: the raster makes
        // the circle's mask only there. Anything else is drawn under the whole circle's clip.
        crossing = side === 0 && it.kind === 0 && !it.screen;
        this.frontClip(env, side === 0 && !crossing);
        if (crossing) {
          const m = this.matrix(it, env);
          const ax = 0.5 * (Math.abs(m[0]) + Math.abs(m[2])) + 2, ay = 0.5 * (Math.abs(m[1]) + Math.abs(m[3])) + 2;
          ctx.save();
          ctx.setTransform(1, 0, 0, 1, 0, 0);
          ctx.beginPath();
          ctx.rect(Math.floor(m[4] - ax), Math.floor(m[5] - ay), Math.ceil(2 * ax) + 1, Math.ceil(2 * ay) + 1);
          ctx.clip();
          this.setWorld(env, 1, 0, 0, 1, 0, 0);
          ctx.beginPath();
          ctx.arc(this.front.x, this.front.y, this.front.r, 0, Math.PI * 2);
          ctx.clip();
        }
      } else if (it.kind === 0 && this.front.keep > 0 && this.side(it, env) < 0) continue;
      if (it.clip) {
        ctx.save();
        ctx.setTransform(1, 0, 0, 1, 0, 0);
        ctx.beginPath();
        ctx.rect(it.cx * env.k, env.H - (it.cy + it.ch) * env.ky, it.cw * env.k, it.ch * env.ky);
        ctx.clip();
        if (this.record) this.clipBox = [it.cx * env.k, env.H - (it.cy + it.ch) * env.ky, (it.cx + it.cw) * env.k, env.H - it.cy * env.ky];
      } else this.clipBox = null;
      switch (it.kind) {
        case 0: this.shape(it, env, prev, state); break;
        case 1: this.text(it, env, prev, state); break;
        case 2: this.emitter(it, env, prev, state, particles); break;
        case 3: this.line(it, frame.points, env, prev, state); break;
        case 4: this.points(it, frame.points, env, prev, state); break;
        case 5: this.mesh(it, env, prev, state); break;
        default: break;
      }
      if (it.clip) pen.restore();
      if (crossing) pen.restore();
    }
    pen.globalAlpha(1);
  }

  // Sets the transform that maps an item's unit box (y up) to the canvas.
  place(it, env) {
    const m = this.matrix(it, env);
    this.ctx.setTransform(m[0], m[1], m[2], m[3], m[4], m[5]);
  }

  // The transform that maps an item's unit box (y up) to the canvas, in `this.m`.
  matrix(it, env) {
    let px, py, s;
    if (it.screen) { px = it.x * env.k; py = env.H - it.y * env.ky; s = env.k; }
    else { px = env.ox + (it.x - env.vx) * env.ppu; py = env.oy - (it.y - env.vy) * env.ppu; s = env.ppu; }
    const c = Math.cos(it.rot), n = Math.sin(it.rot);
    const m = this.m;
    if (it.screen) {
      m[0] = it.sx * c * s; m[1] = -it.sx * n * s; m[2] = -it.sy * n * s; m[3] = -it.sy * c * s; m[4] = px; m[5] = py;
    } else this.worldMatrix(env, it.sx * c * s, -it.sx * n * s, -it.sy * n * s, -it.sy * c * s, px, py);
    return m;
  }

  // Sets a transform given in the view's pixels, as it lies on the screen (kept in `this.m`).
  setWorld(env, a, b, c, d, e, f) {
    const m = this.worldMatrix(env, a, b, c, d, e, f);
    this.ctx.setTransform(m[0], m[1], m[2], m[3], m[4], m[5]);
  }

  // The transform given in the view's pixels as it lies on the screen, in `this.m`.
  worldMatrix(env, a, b, c, d, e, f) {
    const t = env.turn, m = this.m;
    m[0] = t[0] * a + t[2] * b; m[1] = t[1] * a + t[3] * b; m[2] = t[0] * c + t[2] * d; m[3] = t[1] * c + t[3] * d;
    m[4] = t[0] * e + t[2] * f + t[4]; m[5] = t[1] * e + t[3] * f + t[5];
    return m;
  }

  // Notes where an item was drawn, in canvas pixels: the box of half sides (hx, hy) under `this.m`.
  note(it, hx, hy) {
    const m = this.m;
    const ax = Math.abs(m[0] * hx) + Math.abs(m[2] * hy), ay = Math.abs(m[1] * hx) + Math.abs(m[3] * hy);
    const note = { id: it.id, kind: it.kind, screen: it.screen, shape: it.shape, text: it.text,
      x0: m[4] - ax, y0: m[5] - ay, x1: m[4] + ax, y1: m[5] + ay, a: it.a };
    // What a clip leaves of it is what shows; nothing of it, and it is not noted.
    const c = this.clipBox;
    if (c) {
      note.x0 = Math.max(note.x0, c[0]); note.y0 = Math.max(note.y0, c[1]); note.x1 = Math.min(note.x1, c[2]); note.y1 = Math.min(note.y1, c[3]);
      if (note.x0 >= note.x1 || note.y0 >= note.y1) return note;
    }
    this.record.push(note);
    return note;
  }

  alphaOf(it, col) { return clamp01(it.a * col[3]); }

  shape(it, env, prev, state) {
    if (it.sx === 0 || it.sy === 0 || !isFinite(it.x) || !isFinite(it.y)) return;
    const col = this.resolve(it.role, it.r, it.g, it.b, prev, state);
    const alpha = this.alphaOf(it, col);
    if (alpha <= 0) return;
    // Noted as placed; drawn, when round, upright.
    const at = this.matrix(it, env), m = this.drawn;
    for (let i = 0; i < 6; i++) m[i] = at[i];
    upright(it.shape, m);
    if (this.record) this.note(it, 0.5, 0.5);
    if (!this.plain && outside(m, 0.5, env)) { this.left++; return; }
    const fill = this.readable(it, col, prev, state) ?? col;
    this.pen.fillStyle(rgb(fill[0], fill[1], fill[2]));
    paintShape(this.pen, it.shape, it.param, alpha, m);
  }

  wrap(text, width, font) {
    const ctx = this.ctx;
    // Looked up by the text, then by its font and width: a text laid out as before makes no new string.
    let seen = this.wrapCache.get(text);
    if (seen === undefined) {
      if (this.wrapCache.size > 1024) this.wrapCache.clear();
      seen = [];
      this.wrapCache.set(text, seen);
    }
    for (let i = 0; i < seen.length; i++) if (seen[i].font === font && seen[i].width === width) return seen[i].lines;
    const lines = [];
    for (const para of text.split('\n')) {
      if (width <= 0 || ctx.measureText(para).width <= width) { lines.push(para); continue; }
      let line = '';
      for (const word of para.split(' ')) {
        const next = line ? line + ' ' + word : word;
        if (line && ctx.measureText(next).width > width) { lines.push(line); line = word; } else line = next;
      }
      lines.push(line);
    }
    if (seen.length >= 8) seen.length = 0;
    seen.push({ font, width, lines });
    return lines;
  }

  text(it, env, prev, state) {
    if (!it.text) return;
    const col = this.resolve(it.role, it.r, it.g, it.b, prev, state);
    const alpha = this.alphaOf(it, col);
    if (alpha <= 0) return;
    const ctx = this.ctx;
    const s = it.screen ? env.k : env.ppu;
    let px = it.screen ? it.x * env.k : env.ox + (it.x - env.vx) * env.ppu;
    let py = it.screen ? env.H - it.y * env.ky : env.oy - (it.y - env.vy) * env.ppu;
    if (!it.screen) {
      // Through the turn to the screen, but upright there.
      const t = env.turn, x = px;
      px = t[0] * x + t[2] * py + t[4];
      py = t[1] * x + t[3] * py + t[5];
    }
    const size = Math.max(1, it.fontSize * s * (it.screen ? 1 : 0.01));
    const w = Math.abs(it.sx) * s, h = Math.abs(it.sy) * s;
    const c = Math.cos(it.rot), n = Math.sin(it.rot);
    const m = this.m;
    m[0] = c; m[1] = -n; m[2] = n; m[3] = c; m[4] = px; m[5] = py;
    ctx.setTransform(c, -n, n, c, px, py);
    const note = this.record ? this.note(it, w / 2, h / 2) : null;
    const font = fontOf(Math.round(size));
    const pen = this.pen;
    pen.setFont(font);
    const ink = rgb(col[0], col[1], col[2]);
    pen.fillStyle(ink);
    pen.globalAlpha(alpha);
    const hAlign = it.align & 3, vAlign = it.align & 12;
    pen.textAlign(hAlign === 1 ? 'center' : hAlign === 2 ? 'right' : 'left');
    pen.textBaseline('middle');
    const x = hAlign === 1 ? 0 : hAlign === 2 ? w / 2 : -w / 2;
    const lines = this.wrap(it.text, w, font);
    const lh = size * 1.2;
    const block = lh * lines.length;
    if (note) {
      // What the text takes in its box: its widest line and its lines' height, in canvas pixels.
      let widest = 0;
      for (const line of lines) widest = Math.max(widest, ctx.measureText(line).width);
      note.width = w; note.height = h; note.widest = widest; note.block = block; note.lines = lines.length;
    }
    // Canvas y grows downwards: the top of the rectangle is -h/2.
    let y0 = vAlign === 8 ? -h / 2 + lh / 2 : vAlign === 4 ? -block / 2 + lh / 2 : h / 2 - block + lh / 2;
    // A text whose colour does not read on its ground gets a rim in a shade of that colour that
    // does, as strong as its outline or, without one, as the text itself.
    const rim = this.readable(it, col, prev, state);
    let outline = it.outline > 0 ? clamp01(it.outline * col[3]) : 0;
    if (rim && outline < alpha) outline = alpha;
    if (outline > 0) {
      // Under the letters, so the fill keeps its own strength inside them.
      pen.globalAlpha(outline);
      pen.strokeStyle(rim ? rgb(rim[0], rim[1], rim[2]) : ink);
      pen.lineJoin('round');
      pen.lineWidth(Math.max(rim ? 3 : 1.5, size * 0.07));
      for (let i = 0; i < lines.length; i++) ctx.strokeText(lines[i], x, y0 + i * lh);
      pen.globalAlpha(alpha);
    }
    for (let i = 0; i < lines.length; i++) ctx.fillText(lines[i], x, y0 + i * lh);
  }

  line(it, pts, env, prev, state) {
    if (it.pts < 2) return;
    const ctx = this.ctx, pen = this.pen;
    this.setWorld(env, 1, 0, 0, 1, 0, 0);
    pen.lineCap('round');
    pen.lineJoin('round');
    const c1 = this.line1, c = this.resolve(it.role, it.r, it.g, it.b, prev, state);
    c1[0] = c[0]; c1[1] = c[1]; c1[2] = c[2]; c1[3] = c[3];
    let c2 = c1;
    if (it.role === 0) { c2 = this.line2; c2[0] = it.r2; c2[1] = it.g2; c2[2] = it.b2; c2[3] = 1; }
    const n = it.pts + (it.closed ? 1 : 0);
    const at = it.pt, count = it.pts;
    for (let i = 0; i < n - 1; i++) {
      const t = (i + 0.5) / (n - 1);
      const a = clamp01(lerp(it.a, it.a2, t) * c1[3]);
      if (a <= 0) continue;
      const j0 = at + 2 * (i % count), j1 = at + 2 * ((i + 1) % count);
      const x0 = env.ox + (pts[j0] - env.vx) * env.ppu, y0 = env.oy - (pts[j0 + 1] - env.vy) * env.ppu;
      const x1 = env.ox + (pts[j1] - env.vx) * env.ppu, y1 = env.oy - (pts[j1 + 1] - env.vy) * env.ppu;
      if (!isFinite(x0 + y0 + x1 + y1)) continue;
      pen.globalAlpha(a);
      pen.strokeStyle(rgb(lerp(c1[0], c2[0], t), lerp(c1[1], c2[1], t), lerp(c1[2], c2[2], t)));
      pen.lineWidth(Math.max(0.5, lerp(it.param, it.param2, t) * env.ppu));
      ctx.beginPath();
      ctx.moveTo(x0, y0);
      ctx.lineTo(x1, y1);
      ctx.stroke();
    }
  }

  dot(shape, x, y, size, env) {
    const ctx = this.ctx;
    const px = env.ox + (x - env.vx) * env.ppu, py = env.oy - (y - env.vy) * env.ppu;
    const s = size * env.ppu;
    if (!(s > 0.2) || !isFinite(px + py)) return;
    // Wholly off the view (a corner of a turned square reaches s / √2 out, plus the soft edge).
    const reach = 0.75 * s + 1;
    if (!this.plain && (px + reach < 0 || py + reach < 0 || px - reach > env.VW || py - reach > env.VH)) { this.left++; return; }
    if (shape === SHAPE.square) { ctx.fillRect(px - s / 2, py - s / 2, s, s); return; }
    if (shape === SHAPE.circle || shape === SHAPE.none || shape === SHAPE.orb) {
      ctx.beginPath();
      ctx.arc(px, py, s / 2, 0, Math.PI * 2);
      ctx.fill();
      return;
    }
    this.setWorld(env, s, 0, 0, -s, px, py);
    ctx.fill(shapePath(shape, 0), fillRule(shape));
    this.setWorld(env, 1, 0, 0, 1, 0, 0);
  }

  points(it, pts, env, prev, state) {
    const col = this.resolve(it.role, it.r, it.g, it.b, prev, state);
    const alpha = this.alphaOf(it, col);
    if (alpha <= 0) return;
    const ctx = this.ctx;
    this.setWorld(env, 1, 0, 0, 1, 0, 0);
    this.pen.globalAlpha(alpha);
    this.pen.fillStyle(rgb(col[0], col[1], col[2]));
    const round = it.shape === SHAPE.circle || it.shape === SHAPE.none || it.shape === SHAPE.orb;
    if (!round) {
      for (let i = 0; i < it.pts; i++) this.dot(it.shape, pts[it.pt + 2 * i], pts[it.pt + 2 * i + 1], it.param, env);
      return;
    }
    // Round dots of one colour and size go out as one path: one fill for the whole set.
    const r = it.param * env.ppu / 2;
    if (!(r > 0.1)) return;
    ctx.beginPath();
    for (let i = 0; i < it.pts; i++) {
      const px = env.ox + (pts[it.pt + 2 * i] - env.vx) * env.ppu, py = env.oy - (pts[it.pt + 2 * i + 1] - env.vy) * env.ppu;
      if (!isFinite(px + py) || px < -r || py < -r || px > env.VW + r || py > env.VH + r) continue;
      ctx.moveTo(px + r, py);
      ctx.arc(px, py, r, 0, Math.PI * 2);
    }
    ctx.fill();
  }

  emitter(it, env, prev, state, particles) {
    const e = particles.emitters.get(it.id);
    const d = state.emitters.get(it.id);
    if (!e || !d || e.count === 0) return;
    const ctx = this.ctx, pen = this.pen;
    this.setWorld(env, 1, 0, 0, 1, 0, 0);
    const start = d.start;
    let base = start;
    if (it.role !== 0) {
      const c = this.resolve(it.role, 0, 0, 0, prev, state);
      base = this.base; base[0] = c[0]; base[1] = c[1]; base[2] = c[2]; base[3] = c[3];
    }
    const p = e.data;
    for (let i = 0; i < e.count; i++) {
      const o = i * 8;
      const t = clamp01(p[o + 4] / p[o + 5]);
      const r = base[0] * lerp(d.lifeStart[0], d.lifeEnd[0], t);
      const g = base[1] * lerp(d.lifeStart[1], d.lifeEnd[1], t);
      const b = base[2] * lerp(d.lifeStart[2], d.lifeEnd[2], t);
      const a = clamp01(start[3] * lerp(d.lifeStart[3], d.lifeEnd[3], t));
      if (a <= 0.002) continue;
      const size = p[o + 6] * lerp(1, d.endSize, t);
      if (d.trails && d.trailTime > 0) {
        const tl = d.trailLife, tt = d.trailTrail;
        pen.globalAlpha(clamp01(a * tl[3] * tt[3]));
        pen.strokeStyle(rgb(tl[0] * tt[0], tl[1] * tt[1], tl[2] * tt[2]));
        pen.lineWidth(Math.max(0.5, size * env.ppu * 0.6));
        pen.lineCap('round');
        const x = env.ox + (p[o] - env.vx) * env.ppu, y = env.oy - (p[o + 1] - env.vy) * env.ppu;
        ctx.beginPath();
        ctx.moveTo(x, y);
        ctx.lineTo(x - p[o + 2] * d.trailTime * env.ppu, y + p[o + 3] * d.trailTime * env.ppu);
        ctx.stroke();
      }
      pen.globalAlpha(a);
      pen.fillStyle(rgb(r, g, b));
      this.dot(d.shape, p[o], p[o + 1], size, env);
    }
  }

  mesh(it, env, prev, state) {
    if (it.pattern === 5 || it.sx === 0 || it.sy === 0) return;
    const col = this.resolve(it.role, it.r, it.g, it.b, prev, state);
    const alpha = this.alphaOf(it, col);
    if (alpha <= 0) return;
    const ctx = this.ctx;
    this.place(it, env);
    if (this.record) this.note(it, 0.5, 0.5);
    this.pen.fillStyle(rgb(col[0], col[1], col[2]));
    this.pen.globalAlpha(alpha);
    if (it.pattern === 0) { ctx.fillRect(-0.5, -0.5, 1, 1); return; }
    // Patterns keep square cells in the world whatever the mesh's shape: `per` cells across its
    // short side, as many along the long side as fit (within a bound, for the page's sake).
    const ax = Math.abs(it.sx), ay = Math.abs(it.sy), short = Math.min(ax, ay);
    const per = it.pattern === 4 ? 12 : 8;
    let nx = Math.max(1, Math.round(per * ax / short)), ny = Math.max(1, Math.round(per * ay / short));
    if (nx * ny > 800) { const k = Math.sqrt(800 / (nx * ny)); nx = Math.max(1, Math.floor(nx * k)); ny = Math.max(1, Math.floor(ny * k)); }
    const cw = 1 / nx, ch = 1 / ny;
    const u = it.offU, v = it.offV;
    if (it.pattern === 4) { this.dissolve(it, col, nx, ny, u, v, env, prev); return; }
    ctx.save();
    ctx.beginPath();
    ctx.rect(-0.5, -0.5, 1, 1);
    ctx.clip();
    ctx.beginPath();
    switch (it.pattern) {
      case 1: { // stripes at 45 degrees in the world, scrolled across by whole stripes
        const lean = ay / ax, w = cw * 0.4;
        for (let i = -Math.ceil(lean * nx) - 1; i <= nx; i++) {
          const x = -0.5 + (i + u) * cw;
          ctx.moveTo(x, -0.5); ctx.lineTo(x + w, -0.5); ctx.lineTo(x + w + lean, 0.5); ctx.lineTo(x + lean, 0.5); ctx.closePath();
        }
        break;
      }
      case 2: // dots, round in the world
        for (let i = -1; i <= nx; i++) for (let j = -1; j <= ny; j++) {
          const x = -0.5 + (i + 0.5 + u) * cw, y = -0.5 + (j + 0.5 + v) * ch;
          ctx.moveTo(x + cw * 0.18, y);
          ctx.ellipse(x, y, cw * 0.18, ch * 0.18, 0, 0, Math.PI * 2);
        }
        break;
      case 3: // checker
        for (let i = -1; i <= nx; i++) for (let j = -1; j <= ny; j++) {
          if ((i + j) & 1) continue;
          ctx.rect(-0.5 + (i + u) * cw, -0.5 + (j + v) * ch, cw, ch);
        }
        break;
      default: ctx.rect(-0.5, -0.5, 1, 1);
    }
    ctx.fill();
    this.pen.restore();
  }

  // A dissolve (dissolve.js): its mask is worked out on a small picture, a few texels a cell, only
  // when the scroll has moved it by a texel or its colour or amount changed, and stretched smoothly
  // over the mesh with one copy through the mesh's own transform.
  dissolve(it, col, nx, ny, u, v, env, prev) {
    const per = DISSOLVE_TEXELS;
    const tw = nx * per, th = ny * per;
    // The scroll in texels, whole ones: below a texel the stretch does not show it anyway.
    const su = Math.floor(u * tw), sv = Math.floor(v * th);
    const r = Math.round(col[0] * 255), g = Math.round(col[1] * 255), b = Math.round(col[2] * 255);
    // The amount in steps of 1/200: far finer than the feather shows, so its slow swing redraws
    // the picture a few times a second, not every frame.
    const amount = Math.round(it.param * 200);
    const key = it.id + (prev ? 'p' : 'n');
    let pic = this.pictures.get(key);
    if (!pic) {
      if (this.pictures.size > 16) this.pictures.clear();
      pic = { tile: null, sig: '', stretched: null, placed: '', field: '', noise: null, fade: null, shown: null, asked: null, next: null };
      this.pictures.set(key, pic);
    }
    const sig = `${tw}x${th}|${su},${sv}|${r},${g},${b}|${amount}`;
    const mask = () => {
      if (pic.sig === sig) return;
      pic.sig = sig;
      if (!pic.tile || pic.tile.canvas.width !== tw || pic.tile.canvas.height !== th) pic.tile = this.tile(tw, th, true);
      paintMask(pic, pic.tile.img.data, tw, th, su, sv, r, g, b, amount);
      pic.tile.ctx.putImageData(pic.tile.img, 0, 0);
    };
    const ctx = this.ctx, m = this.m;
    // The smooth stretch is costly to raster: an upright (or quarter-turned) mesh keeps it, at the
    // canvas's own pixels and at its offset within a pixel, in a picture of the part on screen,
    // stretched again only when the mask or the mesh's place changes, and laid 1:1 every frame.
    // Once it has a picture, the next ones are stretched by a worker (dissolver.js) off the page's
    // thread, and the last one it handed back is laid until the next comes, a frame or two on.
    if ((m[1] === 0 && m[2] === 0) || (m[0] === 0 && m[3] === 0)) {
      const hx = 0.5 * (Math.abs(m[0]) + Math.abs(m[2])), hy = 0.5 * (Math.abs(m[1]) + Math.abs(m[3]));
      const x0 = Math.max(0, Math.floor(m[4] - hx)), y0 = Math.max(0, Math.floor(m[5] - hy));
      const x1 = Math.min(env.W, Math.ceil(m[4] + hx)), y1 = Math.min(env.H, Math.ceil(m[5] + hy));
      if (x1 <= x0 || y1 <= y0) return;
      const placed = `${sig}|${m[0]},${m[1]},${m[2]},${m[3]},${m[4] - x0},${m[5] - y0}|${x1 - x0}x${y1 - y0}`;
      if (pic.placed !== placed) {
        const worker = pic.shown ? this.dissolveWorker() : null;
        if (worker) {
          const ask = { key, placed, tw, th, su, sv, r, g, b, amount, sig, m: [m[0], m[1], m[2], m[3], m[4], m[5]], x0, y0, w: x1 - x0, h: y1 - y0 };
          if (pic.asked === null) { pic.asked = placed; worker.postMessage(ask); } else pic.next = ask;
        } else {
          mask();
          pic.placed = placed;
          if (!pic.stretched) pic.stretched = document.createElement('canvas').getContext('2d');
          const c = pic.stretched.canvas;
          if (c.width !== x1 - x0 || c.height !== y1 - y0) { c.width = x1 - x0; c.height = y1 - y0; }
          stretch(pic.stretched, pic.tile.canvas, tw, th, m, x0, y0);
          pic.shown = { image: c, x: x0, y: y0, own: false };
        }
      }
      ctx.setTransform(1, 0, 0, 1, 0, 0);
      ctx.drawImage(pic.shown.image, pic.shown.x, pic.shown.y);
      return;
    }
    mask();
    ctx.imageSmoothingEnabled = true;
    ctx.imageSmoothingQuality = 'high';
    ctx.drawImage(pic.tile.canvas, 0, 0, tw, th, -0.5, -0.5, 1, 1);
    // Back to the canvas's default, which every other copy is drawn with.
    ctx.imageSmoothingQuality = 'low';
  }

  // The worker that stretches dissolves, made the first time one is wanted; null where it cannot be had.
  dissolveWorker() {
    if (this.dissolver !== undefined) return this.dissolver;
    this.dissolver = null;
    if (typeof Worker === 'undefined' || typeof OffscreenCanvas === 'undefined' || typeof createImageBitmap === 'undefined') return null;
    try { this.dissolver = new Worker(new URL('./dissolver.js', import.meta.url), { type: 'module' }); } catch { return null; }
    this.dissolver.onmessage = (e) => {
      const { key, placed, x0, y0, bitmap } = e.data;
      const pic = this.pictures.get(key);
      if (!pic) { bitmap.close(); return; }
      if (pic.shown && pic.shown.own) pic.shown.image.close();
      pic.shown = { image: bitmap, x: x0, y: y0, own: true };
      pic.placed = placed;
      pic.asked = null;
      const next = pic.next;
      pic.next = null;
      if (next && next.placed !== placed) { pic.asked = next.placed; this.dissolver.postMessage(next); }
    };
    // A worker that cannot run: the page stretches its dissolves itself again.
    this.dissolver.onerror = () => { this.dissolver = null; for (const p of this.pictures.values()) p.asked = p.next = null; };
    return this.dissolver;
  }

  // A small picture of nx × ny pixels; shared by size unless `own` asks for one of its own.
  tile(nx, ny, own) {
    const key = nx + 'x' + ny;
    let tile = own ? null : this.tiles.get(key);
    if (!tile) {
      const c = document.createElement('canvas');
      c.width = nx; c.height = ny;
      const g = c.getContext('2d');
      tile = { canvas: c, ctx: g, img: g.createImageData(nx, ny) };
      if (own) return tile;
      if (this.tiles.size > 32) this.tiles.clear();
      this.tiles.set(key, tile);
    }
    return tile;
  }

  // Bends the picture: horizontal bands shifted by a wave, as strong as the distortion asks.
  distort(strength, W, H) {
    if (!this.scratch) this.scratch = document.createElement('canvas');
    const s = this.scratch;
    if (s.width !== W || s.height !== H) { s.width = W; s.height = H; }
    const sc = s.getContext('2d');
    sc.drawImage(this.canvas, 0, 0);
    const ctx = this.ctx;
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    this.pen.globalAlpha(1);
    const bands = 48, bh = Math.ceil(H / bands);
    const amp = Math.min(0.5, strength) * W * 0.25;
    for (let i = 0; i < bands; i++) {
      const y = i * bh;
      const dx = Math.sin(i * 0.7 + this.time * 9) * amp;
      ctx.drawImage(s, 0, y, W, bh, dx, y, W, bh);
    }
  }

  // The trailer: the game's name over drifting shapes, while a video plays on the main camera.
  video(v, W, H) {
    const ctx = this.ctx;
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    ctx.globalAlpha = 1;
    ctx.fillStyle = '#05060a';
    ctx.fillRect(0, 0, W, H);
    const t = v.time || this.time;
    const m = Math.min(W, H);
    for (let i = 0; i < 12; i++) {
      const a = t * (0.2 + i * 0.03) + i;
      ctx.globalAlpha = 0.25;
      ctx.fillStyle = i % 2 ? '#ffffff' : '#7fd1ff';
      ctx.setTransform(m * 0.08, 0, 0, -m * 0.08, W / 2 + Math.cos(a) * m * 0.35, H / 2 + Math.sin(a * 1.3) * m * 0.3);
      ctx.fill(shapePath(i % 3 === 0 ? SHAPE.ring : i % 3 === 1 ? SHAPE.circle : SHAPE.spiked, 0), i % 3 === 0 ? 'evenodd' : 'nonzero');
    }
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    ctx.globalAlpha = 1;
    ctx.fillStyle = '#ffffff';
    ctx.font = `${Math.round(m * 0.12)}px ${FONT}`;
    ctx.textAlign = 'center';
    ctx.textBaseline = 'middle';
    ctx.fillText('VANDEL', W / 2, H / 2);
  }
}
