// Cosmetic particles, animated here from each emitter's descriptor. The game counts the births;
// this side places them along the emitter's path since the last frame and moves them by the
// page's own frame time × the game's time scale, so they hold in pause and freeze.

const STRIDE = 8; // x, y, vx, vy, age, life, size, unused

class Emitter {
  constructor() {
    this.data = new Float32Array(64 * STRIDE);
    this.count = 0;
    this.px = 0; this.py = 0; this.hasPrev = false;
    this.rot = 0;
    this.seen = 0;
    this.role = 0;
  }
  grow(n) {
    if (n * STRIDE <= this.data.length) return;
    let size = this.data.length;
    while (size < n * STRIDE) size *= 2;
    const d = new Float32Array(size);
    d.set(this.data);
    this.data = d;
  }
}

function lerp(a, b, t) { return a + (b - a) * t; }

export class Particles {
  constructor() {
    this.emitters = new Map();
    this.seed = 12345;
  }

  random() {
    // A small fast generator; cosmetic only.
    this.seed = (this.seed * 1664525 + 1013904223) >>> 0;
    return this.seed / 4294967296;
  }

  // Called for every frame message, drawn or not, so no birth is ever lost.
  onFrame(frame, state) {
    const n = frame.count;
    const stamp = frame.number;
    for (let i = 0; i < n; i++) {
      const it = frame.items[i];
      if (it.kind !== 2) continue;
      let e = this.emitters.get(it.id);
      if (!e) { e = new Emitter(); this.emitters.set(it.id, e); }
      if (it.flags & 2) { e.count = 0; e.hasPrev = false; }
      e.seen = stamp;
      e.rot = it.rot;
      e.role = it.role;
      const d = state.emitters.get(it.id);
      if (d && it.births > 0) this.spawn(e, d, it.births, it.x, it.y);
      e.px = it.x; e.py = it.y; e.hasPrev = true;
    }
    // An emitter missing from a frame was hidden or destroyed: its particles go with it.
    for (const [id, e] of this.emitters) if (e.seen !== stamp) this.emitters.delete(id);
  }

  spawn(e, d, births, x, y) {
    const room = Math.max(0, (d.max || 1000) - e.count);
    const n = Math.min(births, room);
    if (n <= 0) return;
    e.grow(e.count + n);
    const fromX = e.hasPrev ? e.px : x, fromY = e.hasPrev ? e.py : y;
    const up = e.rot + Math.PI / 2;
    const spread = (d.spread / 360) * Math.PI * 2;
    for (let k = 0; k < n; k++) {
      const t = n === 1 ? 1 : k / (n - 1);
      let bx = lerp(fromX, x, t), by = lerp(fromY, y, t);
      if (d.radius > 0) {
        const a = this.random() * Math.PI * 2, r = Math.sqrt(this.random()) * d.radius;
        bx += Math.cos(a) * r; by += Math.sin(a) * r;
      }
      const angle = up + (this.random() - 0.5) * spread;
      const speed = lerp(d.speedMin, d.speedMax, this.random());
      const o = (e.count++) * STRIDE, p = e.data;
      p[o] = bx; p[o + 1] = by;
      p[o + 2] = Math.cos(angle) * speed; p[o + 3] = Math.sin(angle) * speed;
      p[o + 4] = 0; p[o + 5] = Math.max(0.001, lerp(d.lifeMin, d.lifeMax, this.random()));
      p[o + 6] = lerp(d.sizeMin, d.sizeMax, this.random());
    }
  }

  step(dt, state) {
    if (!(dt > 0)) return;
    for (const [id, e] of this.emitters) {
      const d = state.emitters.get(id);
      if (!d) continue;
      const keep = d.drag > 0 ? Math.max(0, 1 - d.drag * dt) : 1;
      const g = d.gravity * dt;
      const p = e.data;
      let w = 0;
      for (let i = 0; i < e.count; i++) {
        const o = i * STRIDE;
        const age = p[o + 4] + dt;
        if (age >= p[o + 5]) continue;
        const q = w * STRIDE;
        const vx = p[o + 2] * keep, vy = p[o + 3] * keep + g;
        p[q] = p[o] + vx * dt; p[q + 1] = p[o + 1] + vy * dt;
        p[q + 2] = vx; p[q + 3] = vy; p[q + 4] = age; p[q + 5] = p[o + 5]; p[q + 6] = p[o + 6];
        w++;
      }
      e.count = w;
    }
  }

  get total() {
    let n = 0;
    for (const e of this.emitters.values()) n += e.count;
    return n;
  }
}
