// The bench's page: the game's recorded messages, decoded once, shown in turn at the game's 60 a
// second by the page's own renderer, resolution and particles (those of /new/ or /old/, as
// ?page= says) in the page's own loop, or by the bare canvas drawer of bare.js (?page=bare).
// ?direct=1 draws without the picture cache; ?pair=1 takes turns with and without it, a block of
// frames each, in one page, so both meet the same machine and the same canvas resolution.
// window.bench starts and reads the measurements.

import { MSG, Reader, ServerState, Frame, readFrame, readCatalogue } from '/new/protocol.js';
import { BareDrawer } from '/bench/bare.js';

const q = new URLSearchParams(location.search);
const which = q.get('page');
const canvas = document.getElementById('screen');

const buf = await (await fetch(`/data/${q.get('load')}.bin`)).arrayBuffer();
const state = new ServerState();
const frames = [];
const dv = new DataView(buf);
for (let off = 0; off < buf.byteLength;) {
  const n = dv.getInt32(off, true); off += 4;
  const r = new Reader(buf.slice(off, off + n)); off += n;
  const type = r.u8();
  if (type === MSG.hello) { r.u16(); state.isMobile = (r.u8() & 1) === 1; }
  else if (type === MSG.catalogue) readCatalogue(r, state);
  else if (type === MSG.frame) { const f = new Frame(); readFrame(r, state, f); frames.push(f); }
}

let renderer, resolution, particles;
if (which === 'bare') {
  renderer = new BareDrawer(canvas);
  particles = { onFrame() {}, step() {} };
  resolution = { scale: 1, setRatio() {}, frame() { return false; } };
} else {
  const [{ Renderer }, { Resolution }, { Particles }] = await Promise.all([
    import(`/${which}/render.js`), import(`/${which}/resolution.js`), import(`/${which}/particles.js`)]);
  renderer = new Renderer(canvas);
  resolution = new Resolution();
  particles = new Particles();
  if (q.get('direct') === '1') renderer.sprites = null;
}
// Paired: frames in a block, and the first ones of a block left out of its figures (the cache's
// places still hold the look of a block before).
const pair = q.get('pair') === '1' ? { cache: renderer.sprites, block: 10, settle: 2, frame: 0 } : null;

let resized = performance.now(), heldFrames = 0;
// As the page's own resize: the backing store at the device pixels times the resolution's scale.
function resize() {
  const dpr = Math.max(1, Math.min(window.devicePixelRatio || 1, 4));
  const w = Math.max(1, Math.round(canvas.clientWidth * dpr)), h = Math.max(1, Math.round(canvas.clientHeight * dpr));
  resolution.setRatio(dpr);
  const bw = Math.max(1, Math.round(w * resolution.scale)), bh = Math.max(1, Math.round(h * resolution.scale));
  if (canvas.width !== bw || canvas.height !== bh) {
    canvas.width = bw; canvas.height = bh;
    resized = performance.now(); heldFrames = 0;
    renderer.scale = bw / w;
    const cache = pair ? pair.cache : renderer.sprites;
    if (cache) { cache.clear(); cache.setRatio(bw / Math.max(1, canvas.clientWidth)); }
  }
}

const stats = { drawMs: [], gapMs: [], held: {}, since: 0, sync: false, items: 0, halves: null };
// One half of a paired measurement: a frame's draw and the gap after it (its raster and the wait
// for the next frame), the time those gaps take and the resolutions held.
const half = () => ({ drawMs: [], gapMs: [], ms: 0, held: {} });
const ctx = canvas.getContext('2d', { alpha: false });
const t0 = performance.now();
let last = t0, index = -1, shown = null, counted = null, lastDraw = 0, lastRes = '';
function loop(now) {
  const gap = now - last;
  const dt = Math.min(0.1, Math.max(0, gap / 1000));
  last = now;
  // The gap just ended followed the last frame's draw: it is that frame's.
  if (counted && stats.halves) {
    const h = stats.halves[counted];
    h.drawMs.push(lastDraw); h.gapMs.push(gap); h.ms += gap; h.held[lastRes] = (h.held[lastRes] || 0) + 1;
  }
  counted = null;
  if (pair) {
    const inBlock = pair.frame % pair.block, cached = Math.floor(pair.frame / pair.block) % 2 === 0;
    pair.frame++;
    renderer.sprites = cached ? pair.cache : null;
    if (inBlock >= pair.settle) counted = cached ? 'page' : 'direct';
  }
  resize();
  // The frame the game would have sent by now.
  const at = Math.floor(Math.max(0, now - t0) / (1000 / 60)) % frames.length;
  if (at !== index) { index = at; shown = frames[at]; particles.onFrame(shown, state); }
  particles.step(dt * shown.timeScale, state);
  const started = performance.now();
  renderer.draw(shown, state, particles, dt);
  // Waits for the draw's raster: a read of one pixel cannot come before the pixels are laid.
  if (stats.sync) ctx.getImageData(0, 0, 1, 1);
  lastDraw = performance.now() - started;
  if (renderer.sprites) stats.cachedFrames++;
  stats.drawMs.push(lastDraw);
  stats.gapMs.push(gap);
  stats.items = Math.max(stats.items, shown.count);
  const res = canvas.width + 'x' + canvas.height;
  stats.held[res] = (stats.held[res] || 0) + 1;
  lastRes = res;
  heldFrames++;
  resolution.frame(gap);
  requestAnimationFrame(loop);
}
requestAnimationFrame(loop);

// Where a draw's time goes: the mean of ten raster-waited draws of the shown frame, whole and
// with each kind of item left out (the kinds are the protocol's: 0 shapes, 1 texts, 2 emitters,
// 3 lines, 4 dots, 5 meshes), and whole without the picture cache.
function profile() {
  const f = shown, all = f.items.slice(0, f.count);
  const time = () => {
    renderer.draw(f, state, particles, 0); ctx.getImageData(0, 0, 1, 1);
    const t = performance.now();
    for (let i = 0; i < 10; i++) { renderer.draw(f, state, particles, 0); ctx.getImageData(0, 0, 1, 1); }
    return (performance.now() - t) / 10;
  };
  const out = { whole: time() };
  const without = (name, drop) => {
    const kept = all.filter(it => !drop(it));
    if (kept.length === all.length) return;
    f.items = kept.concat(all.filter(drop)); f.count = kept.length;
    out[`without ${name} (${all.length - kept.length})`] = time();
  };
  ['shapes', 'texts', 'emitters', 'lines', 'dots'].forEach((name, kind) => without(name, it => it.kind === kind));
  without('the dissolve', it => it.kind === 5 && it.pattern === 4);
  without('the distortion', it => it.kind === 5 && it.pattern === 5);
  without('other meshes', it => it.kind === 5 && it.pattern < 4);
  f.items = all.concat(f.items.slice(all.length)); f.count = all.length;
  if (renderer.sprites && !pair) { const s = renderer.sprites; renderer.sprites = null; out['no picture cache'] = time(); renderer.sprites = s; }
  return out;
}

// The pictures the cache holds: the look (shape, its colour, alpha in 255ths, transform in hundredths
// of a pixel) and the picture's size in pixels.
function pictures() {
  const cache = pair ? pair.cache : renderer.sprites;
  if (!cache) return [];
  return [...cache.pictures.values()].map(p => ({ shape: p.look[0], colour: p.look[2].toString(16), alpha: p.look[3],
    m: [p.look[4], p.look[5], p.look[6], p.look[7]].map(v => v / 100), w: p.w, h: p.h }));
}

window.bench = {
  profile,
  pictures,
  // The shown frame's meshes and emitters, for a look at what they are.
  meshes() { return shown.items.slice(0, shown.count).filter(it => it.kind === 5).map(it => ({ pattern: it.pattern, sx: it.sx, sy: it.sy, screen: it.screen, a: it.a, rot: it.rot })); },
  frames: frames.length,
  // Whether the canvas has held its resolution for a second and for the resolution's window of
  // frames (in which a screen that cannot hold its frames at full drops it).
  steady() { return performance.now() - resized >= 1000 && heldFrames >= 60; },
  start(sync) {
    const cache = pair ? pair.cache : renderer.sprites;
    stats.pictures = cache ? { ...cache.stats } : null; stats.drawMs = []; stats.gapMs = []; stats.held = {}; stats.items = 0; stats.cachedFrames = 0; stats.sync = sync; stats.since = performance.now();
    stats.halves = pair ? { page: half(), direct: half() } : null; counted = null;
  },
  read() { return { seconds: (performance.now() - stats.since) / 1000, drawMs: stats.drawMs, gapMs: stats.gapMs, held: stats.held, items: stats.items, halves: stats.halves,
    pictures: stats.pictures && Object.fromEntries(Object.entries((pair ? pair.cache : renderer.sprites).stats).map(([k, v]) => [k, Math.round((v - stats.pictures[k]) / Math.max(1, stats.cachedFrames))])) }; },
};
