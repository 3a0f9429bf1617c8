// The vector vocabulary: every shape as a path on a unit box (-0.5 to 0.5, y up), filled, so it
// stays crisp at any size. Paths are built once per shape and parameter and then reused.

export const SHAPE = {
  none: 0, circle: 1, ring: 2, spiked: 3, arrow: 4, square: 5, triangle: 6, segment: 7, orb: 8,
  diamond: 9, cross: 10, star: 11, rounded: 12, arc: 13, hexagon: 14, chevron: 15, heart: 16, lock: 17, check: 18, speaker: 19,
};

const cache = new Map();
const TAU = Math.PI * 2;

function polygon(p, pts) {
  p.moveTo(pts[0], pts[1]);
  for (let i = 2; i < pts.length; i += 2) p.lineTo(pts[i], pts[i + 1]);
  p.closePath();
}

function star(p, n, outer, inner, turn = Math.PI / 2) {
  for (let i = 0; i < n * 2; i++) {
    const r = i % 2 === 0 ? outer : inner;
    const a = turn + (i / (n * 2)) * TAU;
    if (i === 0) p.moveTo(Math.cos(a) * r, Math.sin(a) * r); else p.lineTo(Math.cos(a) * r, Math.sin(a) * r);
  }
  p.closePath();
}

function annulusSector(p, outer, inner, a0, a1, cy = 0) {
  p.moveTo(Math.cos(a0) * outer, cy + Math.sin(a0) * outer);
  p.arc(0, cy, outer, a0, a1, false);
  p.lineTo(Math.cos(a1) * inner, cy + Math.sin(a1) * inner);
  p.arc(0, cy, inner, a1, a0, true);
  p.closePath();
}

function build(kind, param) {
  const p = new Path2D();
  switch (kind) {
    case SHAPE.circle: p.arc(0, 0, 0.5, 0, TAU); break;
    case SHAPE.ring: {
      const t = param > 0 ? Math.min(param, 1) : 0.15;
      p.arc(0, 0, 0.5, 0, TAU);
      p.moveTo(0.5 * (1 - t), 0);
      p.arc(0, 0, 0.5 * (1 - t), 0, TAU, true);
      break;
    }
    case SHAPE.spiked: {
      const n = param >= 3 ? Math.min(Math.round(param), 48) : 10;
      star(p, n, 0.5, 0.34);
      break;
    }
    case SHAPE.arrow:
      polygon(p, [-0.5, 0.14, 0.02, 0.14, 0.02, 0.42, 0.5, 0, 0.02, -0.42, 0.02, -0.14, -0.5, -0.14]);
      break;
    case SHAPE.square: p.rect(-0.5, -0.5, 1, 1); break;
    case SHAPE.triangle: polygon(p, [0, 0.5, 0.5, -0.5, -0.5, -0.5]); break;
    case SHAPE.segment: {
      const t = param > 0 ? Math.min(param, 1) : 0.1;
      p.rect(-0.5, -t / 2, 1, t);
      break;
    }
    case SHAPE.diamond: polygon(p, [0, 0.5, 0.5, 0, 0, -0.5, -0.5, 0]); break;
    case SHAPE.cross: {
      const t = param > 0 ? Math.min(param, 1) / 2 : 0.11;
      polygon(p, [-t, 0.5, t, 0.5, t, t, 0.5, t, 0.5, -t, t, -t, t, -0.5, -t, -0.5, -t, -t, -0.5, -t, -0.5, t, -t, t]);
      break;
    }
    case SHAPE.star: star(p, 5, 0.5, 0.2); break;
    case SHAPE.rounded: {
      const r = param > 0 ? Math.min(param, 0.5) : 0.15;
      p.roundRect(-0.5, -0.5, 1, 1, r);
      break;
    }
    case SHAPE.arc: {
      const gap = param > 0 ? Math.min(param, 0.95) : 0.25;
      const half = gap * Math.PI;
      annulusSector(p, 0.5, 0.36, half, TAU - half);
      break;
    }
    case SHAPE.hexagon: {
      const pts = [];
      for (let i = 0; i < 6; i++) pts.push(Math.cos(i * TAU / 6) * 0.5, Math.sin(i * TAU / 6) * 0.5);
      polygon(p, pts);
      break;
    }
    case SHAPE.chevron: polygon(p, [-0.3, 0.5, 0.05, 0.5, 0.45, 0, 0.05, -0.5, -0.3, -0.5, 0.1, 0]); break;
    case SHAPE.heart:
      p.moveTo(0, -0.45);
      p.bezierCurveTo(-0.55, -0.05, -0.5, 0.45, -0.22, 0.45);
      p.bezierCurveTo(-0.08, 0.45, 0, 0.33, 0, 0.22);
      p.bezierCurveTo(0, 0.33, 0.08, 0.45, 0.22, 0.45);
      p.bezierCurveTo(0.5, 0.45, 0.55, -0.05, 0, -0.45);
      p.closePath();
      break;
    case SHAPE.lock:
      p.roundRect(-0.36, -0.5, 0.72, 0.58, 0.08);
      annulusSector(p, 0.26, 0.15, 0, Math.PI, 0.08);
      break;
    case SHAPE.check: polygon(p, [-0.5, 0.02, -0.33, 0.18, -0.12, -0.05, 0.35, 0.42, 0.5, 0.27, -0.12, -0.35]); break;
    case SHAPE.speaker:
      // The box and its cone, then two waves about the cone's mouth.
      polygon(p, [-0.5, 0.14, -0.3, 0.14, -0.04, 0.4, -0.04, -0.4, -0.3, -0.14, -0.5, -0.14]);
      annulusSector(p, 0.26, 0.16, -Math.PI / 4, Math.PI / 4);
      annulusSector(p, 0.5, 0.4, -Math.PI / 4, Math.PI / 4);
      break;
    default: p.arc(0, 0, 0.5, 0, TAU); break;
  }
  return p;
}

// The unit path of a shape; the fill rule to use is 'evenodd' for the ring, 'nonzero' for the rest.
export function shapePath(kind, param) {
  const key = kind * 4096 + Math.round((param || 0) * 100);
  let p = cache.get(key);
  if (!p) {
    if (cache.size > 512) cache.clear();
    p = build(kind, param || 0);
    cache.set(key, p);
  }
  return p;
}

export function fillRule(kind) { return kind === SHAPE.ring ? 'evenodd' : 'nonzero'; }

// Fills a shape of the vocabulary under the canvas matrix m (a, b, c, d, e, f), in the fill style
// set, at `alpha`, through `pen` (the renderer's record of the context's state, and its context).
export function paintShape(pen, kind, param, alpha, m) {
  const ctx = pen.ctx;
  ctx.setTransform(m[0], m[1], m[2], m[3], m[4], m[5]);
  if (kind === SHAPE.orb) {
    // A soft glow: a solid core in fading halos.
    const circle = shapePath(SHAPE.circle, 0);
    pen.globalAlpha(alpha * 0.18); ctx.fill(circle);
    ctx.setTransform(m[0] * 0.75, m[1] * 0.75, m[2] * 0.75, m[3] * 0.75, m[4], m[5]);
    pen.globalAlpha(alpha * 0.3); ctx.fill(circle);
    ctx.setTransform(m[0] * 0.52, m[1] * 0.52, m[2] * 0.52, m[3] * 0.52, m[4], m[5]);
    pen.globalAlpha(alpha); ctx.fill(circle);
    return;
  }
  pen.globalAlpha(alpha);
  if (kind === SHAPE.rounded) {
    // Round corners however it is stretched: the radius is a share of its shorter side (0.15 when
    // 0, a pill at 0.5), drawn in pixels along the item's own axes.
    const lx = Math.hypot(m[0], m[1]), ly = Math.hypot(m[2], m[3]);
    if (!(lx > 0) || !(ly > 0)) return;
    const share = param > 0 ? Math.min(param, 0.5) : 0.15;
    ctx.setTransform(m[0] / lx, m[1] / lx, m[2] / ly, m[3] / ly, m[4], m[5]);
    ctx.beginPath();
    ctx.roundRect(-lx / 2, -ly / 2, lx, ly, share * Math.min(lx, ly));
    ctx.fill();
    return;
  }
  ctx.fill(shapePath(kind, param), fillRule(kind));
}

// A round shape looks the same at any angle and either way up: its transform m, when it scales
// evenly, is turned upright in place, so it is rastered alike whatever the item's angle.
export function upright(kind, m) {
  if (kind !== SHAPE.circle && kind !== SHAPE.ring && kind !== SHAPE.orb && kind !== SHAPE.none) return m;
  const sx = Math.hypot(m[0], m[1]), sy = Math.hypot(m[2], m[3]);
  if (Math.abs(sx - sy) < 0.01 && Math.abs(m[0] * m[2] + m[1] * m[3]) < 0.01 * sx * sy) { m[0] = sx; m[1] = 0; m[2] = 0; m[3] = -sx; }
  return m;
}
