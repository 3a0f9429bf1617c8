// The dissolve's mask and its stretch over the canvas, shared by the renderer (render.js) and the
// worker that makes the stretch off the page's thread (dissolver.js): a soft mask of smooth noise
// over the cells, kept where the noise rises above the slice amount, with a feathered threshold and
// edges that thin out towards the mesh's border, so it reads as a haze rather than as squares.

// Texels of the dissolve's picture per cell, and half the width of its soft threshold.
export const DISSOLVE_TEXELS = 4;
const DISSOLVE_FEATHER = 0.3;

function clamp01(v) { return v < 0 ? 0 : v > 1 ? 1 : v; }
function lerp(a, b, t) { return a + (b - a) * t; }

// A cheap repeatable hash of a grid cell.
function cellNoise(x, y) {
  let h = (x * 374761393 + y * 668265263) | 0;
  h = (h ^ (h >>> 13)) * 1274126177 | 0;
  return ((h ^ (h >>> 16)) >>> 0) / 4294967296;
}

// Noise that varies smoothly between lattice values two cells apart, with a finer layer over it:
// 0 to 1, no steps anywhere.
function valueNoise(x, y) {
  const ix = Math.floor(x), iy = Math.floor(y);
  let fx = x - ix, fy = y - iy;
  fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
  const a = cellNoise(ix, iy), b = cellNoise(ix + 1, iy), c = cellNoise(ix, iy + 1), d = cellNoise(ix + 1, iy + 1);
  return lerp(lerp(a, b, fx), lerp(c, d, fx), fy);
}
function smoothNoise(x, y) { return (3 * valueNoise(x / 2, y / 2) + valueNoise(x + 17, y + 31)) / 4; }

// 1 in the middle of 0..1, falling smoothly to 0 at both ends over their outer fifth.
function edgeFade(t) {
  const e = clamp01(Math.min(t, 1 - t) / 0.2);
  return e * e * (3 - 2 * e);
}

// Lays the mask of a picture of tw × th texels, scrolled (su, sv) whole texels, of colour (r, g, b)
// and slice `amount` (in 200ths), into `data` (RGBA). The noise and the edges' fade change only
// with the scroll and the size: `pic` keeps them for those, and only the threshold is laid over
// them as the amount swings.
export function paintMask(pic, data, tw, th, su, sv, r, g, b, amount) {
  const per = DISSOLVE_TEXELS;
  const field = `${tw}x${th}|${su},${sv}`;
  if (pic.field !== field) {
    pic.field = field;
    if (!pic.noise || pic.noise.length !== tw * th) { pic.noise = new Float64Array(tw * th); pic.fade = new Float64Array(tw * th); }
    for (let j = 0; j < th; j++) {
      // Row 0 of the picture lies along the mesh's bottom edge (its box is y up); the noise scrolls with the offsets.
      const fy = (j + 0.5 + sv) / per;
      const ey = edgeFade((j + 0.5) / th);
      for (let i = 0; i < tw; i++) {
        pic.noise[j * tw + i] = smoothNoise((i + 0.5 + su) / per, fy);
        pic.fade[j * tw + i] = ey * edgeFade((i + 0.5) / tw);
      }
    }
  }
  const noise = pic.noise, fade = pic.fade;
  const lo = amount / 200 - DISSOLVE_FEATHER, span = 2 * DISSOLVE_FEATHER;
  for (let k = 0; k < tw * th; k++) {
    const t = clamp01((noise[k] - lo) / span);
    const a = t * t * (3 - 2 * t) * fade[k];
    const o = k * 4;
    data[o] = r; data[o + 1] = g; data[o + 2] = b; data[o + 3] = Math.round(a * 255);
  }
}

// Stretches the mask's picture `tile` (tw × th) smoothly over the mesh of canvas matrix m, into
// `g`, the picture of the part of it on screen, whose top left is (x0, y0) on the canvas.
export function stretch(g, tile, tw, th, m, x0, y0) {
  const c = g.canvas;
  g.setTransform(1, 0, 0, 1, 0, 0);
  g.clearRect(0, 0, c.width, c.height);
  g.setTransform(m[0], m[1], m[2], m[3], m[4] - x0, m[5] - y0);
  g.imageSmoothingEnabled = true;
  g.imageSmoothingQuality = 'high';
  g.drawImage(tile, 0, 0, tw, th, -0.5, -0.5, 1, 1);
}
