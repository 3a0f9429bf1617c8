// The WebGL2 limit: the same decoded frames drawn by instanced quads whose fragment shader works
// out each shape from its distance field (circles, rings, spiked balls, orbs, and every other
// shape, mesh and line stroke as its box; dots as circles), one draw call a frame; no texts,
// particles or effects. Beside the bare canvas it shows whether this Chromium's WebGL2 (ANGLE on
// SwiftShader under --disable-gpu) would draw the game's frames faster than its 2D canvas.

const ROLES = [null, 'NormalColor', 'InverseColor', 'AccentColor'];
/**
 * Floats per instance: the three vec4 attributes lin, at and col. The attribute pointers, the
 * writes in put and the growth of the data array all count in this unit, so a new attribute must
 * change them together.
 */
const STRIDE = 12;

/**
 * lin holds the shape's x and y axes and at.xy its centre, all in canvas pixels with y down; at.zw
 * carries the kind and param for the fragment shader. The quad must outgrow the shape or its soft
 * edge would be cut: at 20 pixels wide px is 0.05, uv reaches 0.6, and the quad ends 12 pixels
 * from the centre instead of 10.
 */
const VS = `#version 300 es
layout(location = 0) in vec2 corner;
layout(location = 1) in vec4 lin;
layout(location = 2) in vec4 at;
layout(location = 3) in vec4 col;
uniform vec2 size;
out vec2 uv;
out vec4 colour;
flat out vec2 look;
void main() {
  // Two pixels about the unit box for the soft edge.
  float px = 1.0 / max(1e-3, min(length(lin.xy), length(lin.zw)));
  uv = corner * (0.5 + 2.0 * px);
  vec2 p = vec2(lin.x * uv.x + lin.z * uv.y, lin.y * uv.x + lin.w * uv.y) + at.xy;
  colour = col;
  look = at.zw;
  gl_Position = vec4(p.x / size.x * 2.0 - 1.0, 1.0 - p.y / size.y * 2.0, 0.0, 1.0);
}`;

/**
 * Distances are in unit-box coordinates, negative inside, and cover divides by fwidth so that the
 * edge fades over about one pixel at any scale. A ring with t = 0.15 has mid radius 0.4625 and
 * half width 0.0375, so it runs from 0.425 to 0.5. spiked folds the angle into half a spike, so
 * one edge stands for all. Kind 8 stacks three discs by multiplying what each lets through. The
 * output is premultiplied, as the blend function expects.
 */
const FS = `#version 300 es
precision highp float;
in vec2 uv;
in vec4 colour;
flat in vec2 look;
out vec4 o;
float segment(vec2 p, vec2 a, vec2 b) { vec2 pa = p - a, ba = b - a; return length(pa - ba * clamp(dot(pa, ba) / dot(ba, ba), 0.0, 1.0)); }
float spiked(vec2 p, float n) {
  float an = 3.14159265 / n, a = mod(atan(p.x, p.y), 2.0 * an);
  if (a > an) a = 2.0 * an - a;
  vec2 q = length(p) * vec2(sin(a), cos(a)), A = vec2(0.0, 0.5), B = 0.34 * vec2(sin(an), cos(an)), e = B - A;
  float d = segment(q, A, B);
  return e.x * (q.y - A.y) - e.y * (q.x - A.x) > 0.0 ? -d : d;
}
float box(vec2 p) { vec2 q = abs(p) - 0.5; return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0); }
float cover(float d) { return clamp(0.5 - d / max(fwidth(d), 1e-5), 0.0, 1.0); }
void main() {
  int k = int(look.x);
  float a;
  if (k == 1) a = cover(length(uv) - 0.5);
  else if (k == 2) { float t = look.y > 0.0 ? min(look.y, 1.0) : 0.15; a = cover(abs(length(uv) - 0.5 * (1.0 - 0.5 * t)) - 0.25 * t); }
  else if (k == 3) a = cover(spiked(uv, look.y >= 3.0 ? min(floor(look.y + 0.5), 48.0) : 10.0));
  else if (k == 8) { float r = length(uv); a = 1.0 - (1.0 - 0.18 * cover(r - 0.5)) * (1.0 - 0.3 * cover(r - 0.375)) * (1.0 - cover(r - 0.26)); }
  else a = cover(box(uv));
  a *= colour.a;
  if (a <= 0.0) discard;
  o = vec4(colour.rgb * a, a);
}`;

export class BareGlDrawer {
  /**
   * Sets up all GL state once; draw relies on the program, vertex array and instance buffer
   * staying bound. Throws if there is no WebGL2 or if a shader or the link fails.
   */
  constructor(canvas) {
    this.canvas = canvas;
    const gl = this.gl = canvas.getContext('webgl2', { alpha: false, antialias: false, premultipliedAlpha: true });
    if (!gl) throw new Error('no WebGL2 here');
    const shader = (type, src) => {
      const s = gl.createShader(type);
      gl.shaderSource(s, src);
      gl.compileShader(s);
      if (!gl.getShaderParameter(s, gl.COMPILE_STATUS)) throw new Error(gl.getShaderInfoLog(s));
      return s;
    };
    const p = gl.createProgram();
    gl.attachShader(p, shader(gl.VERTEX_SHADER, VS));
    gl.attachShader(p, shader(gl.FRAGMENT_SHADER, FS));
    gl.linkProgram(p);
    if (!gl.getProgramParameter(p, gl.LINK_STATUS)) throw new Error(gl.getProgramInfoLog(p));
    gl.useProgram(p);
    this.size = gl.getUniformLocation(p, 'size');
    gl.bindVertexArray(gl.createVertexArray());
    gl.bindBuffer(gl.ARRAY_BUFFER, gl.createBuffer());
    // The corners are in triangle strip order, so four vertices make the quad.
    gl.bufferData(gl.ARRAY_BUFFER, new Float32Array([-1, -1, 1, -1, -1, 1, 1, 1]), gl.STATIC_DRAW);
    gl.enableVertexAttribArray(0);
    gl.vertexAttribPointer(0, 2, gl.FLOAT, false, 0, 0);
    // Attribute 0 keeps the buffer that was bound when its pointer was set. This second buffer
    // stays bound, so the upload in draw goes to the instances and not to the corners.
    gl.bindBuffer(gl.ARRAY_BUFFER, gl.createBuffer());
    for (let l = 1; l <= 3; l++) {
      gl.enableVertexAttribArray(l);
      // Stride and offset are in bytes: 48 for each instance, with col (l = 3) starting at 32.
      gl.vertexAttribPointer(l, 4, gl.FLOAT, false, STRIDE * 4, (l - 1) * 16);
      // Steps once per instance, while the corner attribute steps per vertex.
      gl.vertexAttribDivisor(l, 1);
    }
    gl.enable(gl.BLEND);
    gl.blendFunc(gl.ONE, gl.ONE_MINUS_SRC_ALPHA);
    this.data = new Float32Array(1024 * STRIDE);
  }

  colour(it, state) {
    if (it.role === 0) return [it.r, it.g, it.b, 1];
    return state.colors.get(ROLES[it.role]) ?? [1, 1, 1, 1];
  }

  /**
   * Collects every drawable item into one array in frame order, then uploads and draws it once.
   * Instances blend in that order, so later items cover earlier ones.
   */
  draw(frame, state) {
    const gl = this.gl, W = this.canvas.width, H = this.canvas.height, v = frame.view;
    // On an odd quarter turn the view's width runs along the canvas's height, so the two swap.
    const turns = v.turns & 3, VW = turns & 1 ? H : W, VH = turns & 1 ? W : H;
    // Pixels per world unit, with v.size as half the view's height: a height of 1000 and a size of
    // 5 give 100.
    const ppu = VH / (2 * (v.size > 0 ? v.size : 5));
    // Takes view pixels to canvas pixels for each quarter turn. One turn sends (x, y) to (W - y,
    // x), so the view's top left lands at the canvas's top right.
    const T = [[1, 0, 0, 1, 0, 0], [0, 1, -1, 0, W, 0], [-1, 0, 0, -1, W, H], [0, -1, 1, 0, 0, H]][turns];
    const k = frame.width > 0 ? W / frame.width : 1, ky = frame.height > 0 ? H / frame.height : 1;
    let n = 0;
    const put = (a, b, c, d, e, f, kind, param, col, alpha) => {
      // The length stays a multiple of STRIDE, so passing this test means a whole instance fits.
      // Doubling keeps what is already written, and the larger array serves later frames too.
      if (n * STRIDE >= this.data.length) { const bigger = new Float32Array(this.data.length * 2); bigger.set(this.data); this.data = bigger; }
      const o = n++ * STRIDE, q = this.data;
      q[o] = a; q[o + 1] = b; q[o + 2] = c; q[o + 3] = d; q[o + 4] = e; q[o + 5] = f; q[o + 6] = kind; q[o + 7] = param;
      q[o + 8] = col[0]; q[o + 9] = col[1]; q[o + 10] = col[2]; q[o + 11] = alpha;
    };
    const world = (a, b, c, d, e, f, kind, param, col, alpha) => put(T[0] * a + T[2] * b, T[1] * a + T[3] * b, T[0] * c + T[2] * d, T[1] * c + T[3] * d,
      T[0] * e + T[2] * f + T[4], T[1] * e + T[3] * f + T[5], kind, param, col, alpha);
    const X = (x) => VW / 2 + (x - v.x) * ppu, Y = (y) => VH / 2 - (y - v.y) * ppu;
    for (let i = 0; i < frame.count; i++) {
      const it = frame.items[i];
      if (it.kind === 1 || it.kind === 2) continue;
      const col = this.colour(it, state), alpha = Math.min(1, it.a * col[3]);
      // Written as a negation so that NaN is skipped as well.
      if (!(alpha > 0)) continue;
      const c = Math.cos(it.rot), s = Math.sin(it.rot);
      if (it.kind === 0 || it.kind === 5) {
        const kind = it.kind === 5 ? 5 : it.shape;
        // Screen items are measured from the bottom left in the frame's own pixels, so they are
        // scaled to the canvas and bypass the view's turn.
        if (it.screen) put(it.sx * c * k, -it.sx * s * k, -it.sy * s * k, -it.sy * c * k, it.x * k, H - it.y * ky, kind, it.param, col, alpha);
        else world(it.sx * c * ppu, -it.sx * s * ppu, -it.sy * s * ppu, -it.sy * c * ppu, X(it.x), Y(it.y), kind, it.param, col, alpha);
      } else if (it.kind === 3) {
        // Each stroke as a box along it, as wide as the line.
        const w = Math.max(0.5, it.param * ppu);
        for (let j = 0; j + 1 < it.pts; j++) {
          const x0 = X(frame.points[it.pt + 2 * j]), y0 = Y(frame.points[it.pt + 2 * j + 1]);
          const x1 = X(frame.points[it.pt + 2 * j + 2]), y1 = Y(frame.points[it.pt + 2 * j + 3]);
          const dx = x1 - x0, dy = y1 - y0, len = Math.hypot(dx, dy);
          // A repeated point has no direction, and the division by len below would give NaN.
          if (!(len > 0)) continue;
          // The x axis is the whole stroke and the y axis its normal, w long: for dx = 30, dy = 40
          // and w = 5 the normal is (-4, 3). Kind 5 falls to the shader's box.
          world(dx, dy, -dy / len * w, dx / len * w, (x0 + x1) / 2, (y0 + y1) / 2, 5, 0, col, alpha);
        }
      } else if (it.kind === 4) {
        const d = it.param * ppu;
        for (let j = 0; j < it.pts; j++) world(d, 0, 0, -d, X(frame.points[it.pt + 2 * j]), Y(frame.points[it.pt + 2 * j + 1]), 1, 0, col, alpha);
      }
    }
    gl.viewport(0, 0, W, H);
    gl.uniform2f(this.size, W, H);
    const bg = v.bgRole ? state.colors.get(ROLES[v.bgRole]) ?? [0, 0, 0, 1] : [v.r, v.g, v.b, 1];
    gl.clearColor(bg[0], bg[1], bg[2], 1);
    gl.clear(gl.COLOR_BUFFER_BIT);
    // Uploads just the filled part; whatever an earlier, fuller frame left beyond n is not sent.
    gl.bufferData(gl.ARRAY_BUFFER, this.data.subarray(0, n * STRIDE), gl.STREAM_DRAW);
    gl.drawArraysInstanced(gl.TRIANGLE_STRIP, 0, 4, n);
  }
}
