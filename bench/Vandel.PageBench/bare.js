// The limit: the same decoded frames drawn with plain canvas 2D calls and nothing of the game's
// page. Each shape is one fill of a unit path under its transform; texts, lines, dots and meshes
// are drawn as plainly; no particles or dissolves.

const TAU = Math.PI * 2;
/**
 * Indexed by an item's role; role 0 has no name because such items carry their own colour.
 */
const ROLES = [null, 'NormalColor', 'InverseColor', 'AccentColor'];

/**
 * pts is a flat list of x, y pairs.
 */
function poly(p, pts) { p.moveTo(pts[0], pts[1]); for (let i = 2; i < pts.length; i += 2) p.lineTo(pts[i], pts[i + 1]); p.closePath(); }
/**
 * Sets 2n points at alternating radii, the first at the top, since unit paths have y up.
 */
function star(p, n, outer, inner) {
  for (let i = 0; i < 2 * n; i++) {
    const r = i % 2 ? inner : outer, a = Math.PI / 2 + i * Math.PI / n;
    if (i) p.lineTo(Math.cos(a) * r, Math.sin(a) * r); else p.moveTo(Math.cos(a) * r, Math.sin(a) * r);
  }
  p.closePath();
}
/**
 * Builds a shape in the box from -0.5 to 0.5 with y up; the transforms in draw flip it for the
 * canvas. A param of 0 or less picks the kind's default.
 */
function unit(kind, param) {
  const p = new Path2D();
  switch (kind) {
    // The moveTo keeps a line from joining the two circles. With t = 0.15 the hole's radius is
    // 0.425.
    case 2: { const t = param > 0 ? Math.min(param, 1) : 0.15; p.arc(0, 0, 0.5, 0, TAU); p.moveTo(0.5 * (1 - t), 0); p.arc(0, 0, 0.5 * (1 - t), 0, TAU, true); break; }
    case 3: star(p, param >= 3 ? Math.min(Math.round(param), 48) : 10, 0.5, 0.34); break;
    case 4: poly(p, [-0.5, 0.14, 0.02, 0.14, 0.02, 0.42, 0.5, 0, 0.02, -0.42, 0.02, -0.14, -0.5, -0.14]); break;
    case 5: p.rect(-0.5, -0.5, 1, 1); break;
    case 6: poly(p, [0, 0.5, 0.5, -0.5, -0.5, -0.5]); break;
    case 7: { const t = param > 0 ? Math.min(param, 1) : 0.1; p.rect(-0.5, -t / 2, 1, t); break; }
    case 9: poly(p, [0, 0.5, 0.5, 0, 0, -0.5, -0.5, 0]); break;
    // t is half the arm's width: a param of 0.4 gives arms from -0.2 to 0.2.
    case 10: { const t = param > 0 ? Math.min(param, 1) / 2 : 0.11; poly(p, [-t, 0.5, t, 0.5, t, t, 0.5, t, 0.5, -t, t, -t, t, -0.5, -t, -0.5, -t, -t, -0.5, -t, -0.5, t, -t, t]); break; }
    case 11: star(p, 5, 0.5, 0.2); break;
    case 12: p.roundRect(-0.5, -0.5, 1, 1, param > 0 ? Math.min(param, 0.5) : 0.15); break;
    // h is half the opening, which faces +x: a param of 0.25 gives 45 degrees each way, so a
    // quarter of the ring is open. The inner arc runs back the other way to close the band.
    case 13: { const h = (param > 0 ? Math.min(param, 0.95) : 0.25) * Math.PI; p.arc(0, 0, 0.5, h, TAU - h); p.arc(0, 0, 0.36, TAU - h, h, true); p.closePath(); break; }
    case 14: { const pts = []; for (let i = 0; i < 6; i++) pts.push(Math.cos(i * TAU / 6) * 0.5, Math.sin(i * TAU / 6) * 0.5); poly(p, pts); break; }
    case 15: poly(p, [-0.3, 0.5, 0.05, 0.5, 0.45, 0, 0.05, -0.5, -0.3, -0.5, 0.1, 0]); break;
    default: p.arc(0, 0, 0.5, 0, TAU); break;
  }
  return p;
}

export class BareDrawer {
  constructor(canvas) {
    this.canvas = canvas;
    this.ctx = canvas.getContext('2d', { alpha: false });
    this.paths = new Map();
    this.styles = new Map();
    this.scale = 1;
  }

  /**
   * Paths are cached by kind and by param to the nearest hundredth, so kind 2 with 0.15 has key
   * 8207. The first param to reach a key shapes the path for all later ones.
   */
  path(kind, param) {
    const key = kind * 4096 + Math.round(param * 100);
    let p = this.paths.get(key);
    if (!p) { p = unit(kind, param); this.paths.set(key, p); }
    return p;
  }

  /**
   * Caches the CSS string under the packed 8-bit colour. Components should lie in 0 to 1: the mask
   * truncates, so 0.5 becomes 127, and it wraps instead of clamping.
   */
  style(r, g, b) {
    const key = (r * 255 & 255) << 16 | (g * 255 & 255) << 8 | (b * 255 & 255);
    let s = this.styles.get(key);
    if (!s) { s = `rgb(${key >> 16 & 255},${key >> 8 & 255},${key & 255})`; this.styles.set(key, s); }
    return s;
  }

  /**
   * The alpha returned here excludes the item's own, which draw multiplies in. A role without a
   * colour in the state falls back to white.
   */
  colour(it, state) {
    if (it.role === 0) return [it.r, it.g, it.b, 1];
    return state.colors.get(ROLES[it.role]) ?? [1, 1, 1, 1];
  }

  /**
   * Paints items in frame order over the background. Each item sets an absolute transform, alpha
   * and fill, so nothing needs saving or restoring between them.
   */
  draw(frame, state) {
    const ctx = this.ctx, W = this.canvas.width, H = this.canvas.height, v = frame.view;
    const turns = v.turns & 3, VW = turns & 1 ? H : W, VH = turns & 1 ? W : H;
    const ppu = VH / (2 * (v.size > 0 ? v.size : 5));
    const T = [[1, 0, 0, 1, 0, 0], [0, 1, -1, 0, W, 0], [-1, 0, 0, -1, W, H], [0, -1, 1, 0, 0, H]][turns];
    const k = frame.width > 0 ? W / frame.width : 1, ky = frame.height > 0 ? H / frame.height : 1;
    // The last item of the previous frame leaves its transform behind, and the background must
    // fill the canvas in plain pixels.
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    ctx.globalAlpha = 1;
    const bg = v.bgRole ? state.colors.get(ROLES[v.bgRole]) ?? [0, 0, 0, 1] : [v.r, v.g, v.b, 1];
    ctx.fillStyle = this.style(bg[0], bg[1], bg[2]);
    ctx.fillRect(0, 0, W, H);
    // Applies the item's matrix first and the view's quarter turn T after it.
    const world = (a, b, c, d, e, f) => ctx.setTransform(T[0] * a + T[2] * b, T[1] * a + T[3] * b, T[0] * c + T[2] * d, T[1] * c + T[3] * d,
      T[0] * e + T[2] * f + T[4], T[1] * e + T[3] * f + T[5]);
    for (let i = 0; i < frame.count; i++) {
      const it = frame.items[i];
      if (it.kind === 2) continue;
      const col = this.colour(it, state), alpha = Math.min(1, it.a * col[3]);
      if (!(alpha > 0)) continue;
      ctx.globalAlpha = alpha;
      ctx.fillStyle = this.style(col[0], col[1], col[2]);
      const c = Math.cos(it.rot), n = Math.sin(it.rot);
      if (it.kind === 0 || it.kind === 5) {
        if (it.screen) {
          // The negated y terms turn the unit path's y up into the canvas's y down, and keep a
          // positive rotation counterclockwise.
          ctx.setTransform(it.sx * c * k, -it.sx * n * k, -it.sy * n * k, -it.sy * c * k, it.x * k, H - it.y * ky);
        } else {
          world(it.sx * c * ppu, -it.sx * n * ppu, -it.sy * n * ppu, -it.sy * c * ppu, VW / 2 + (it.x - v.x) * ppu, VH / 2 - (it.y - v.y) * ppu);
        }
        if (it.kind === 5) ctx.fillRect(-0.5, -0.5, 1, 1);
        else if (it.shape === 8) {
          // One unit circle serves all three discs of this shape.
          const p = this.path(1, 0);
          ctx.globalAlpha = alpha * 0.18; ctx.fill(p);
          ctx.globalAlpha = alpha * 0.3; ctx.scale(0.75, 0.75); ctx.fill(p);
          // scale multiplies the transform already set, so dividing by 0.75 undoes the previous
          // step: the radii come out as 0.5, 0.375 and 0.26.
          ctx.globalAlpha = alpha; ctx.scale(0.52 / 0.75, 0.52 / 0.75); ctx.fill(p);
        } else ctx.fill(this.path(it.shape, it.param), it.shape === 2 ? 'evenodd' : 'nonzero');
      } else if (it.kind === 1) {
        if (!it.text) continue;
        const s = it.screen ? k : ppu;
        let px = it.screen ? it.x * k : VW / 2 + (it.x - v.x) * ppu, py = it.screen ? H - it.y * ky : VH / 2 - (it.y - v.y) * ppu;
        // The old px is kept because py is worked out from it too.
        if (!it.screen) { const x = px; px = T[0] * x + T[2] * py + T[4]; py = T[1] * x + T[3] * py + T[5]; }
        ctx.setTransform(c, -n, n, c, px, py);
        // The size goes into the font, as the transform only turns and moves. World text is in
        // hundredths of a unit: size 36 at 100 pixels per unit gives 36px.
        ctx.font = `${Math.round(Math.max(1, it.fontSize * s * (it.screen ? 1 : 0.01)))}px sans-serif`;
        ctx.textAlign = 'center';
        ctx.textBaseline = 'middle';
        ctx.fillText(it.text, 0, 0);
      } else if (it.kind === 3 && it.pts >= 2) {
        // Leaves just the quarter turn in force, so points are given in view pixels and the line
        // width is not scaled.
        world(1, 0, 0, 1, 0, 0);
        // Strokes do not use the fill colour, so it is copied over.
        ctx.strokeStyle = ctx.fillStyle;
        ctx.lineWidth = Math.max(0.5, it.param * ppu);
        ctx.lineCap = 'round';
        ctx.beginPath();
        for (let j = 0; j < it.pts; j++) {
          const x = VW / 2 + (frame.points[it.pt + 2 * j] - v.x) * ppu, y = VH / 2 - (frame.points[it.pt + 2 * j + 1] - v.y) * ppu;
          if (j) ctx.lineTo(x, y); else ctx.moveTo(x, y);
        }
        if (it.closed) ctx.closePath();
        ctx.stroke();
      } else if (it.kind === 4) {
        world(1, 0, 0, 1, 0, 0);
        const r = it.param * ppu / 2;
        ctx.beginPath();
        for (let j = 0; j < it.pts; j++) {
          const x = VW / 2 + (frame.points[it.pt + 2 * j] - v.x) * ppu, y = VH / 2 - (frame.points[it.pt + 2 * j + 1] - v.y) * ppu;
          // Starting each dot at its arc's first point avoids a line from the dot before. All dots
          // share one fill, so a translucent colour does not build up where they overlap.
          ctx.moveTo(x + r, y); ctx.arc(x, y, r, 0, TAU);
        }
        ctx.fill();
      }
    }
    ctx.globalAlpha = 1;
  }
}
