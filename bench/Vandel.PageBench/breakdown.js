// Where the raster's time goes, which the sampling profiler lumps in with the browser's own: eight
// of the frames the page is showing, a quarter of a second apart, drawn again by the page's own
// renderer with each kind of item left out in turn, each draw timed with its raster (a read of a
// pixel makes the canvas raster what it was given then). A kind's share is the whole draw less the
// draw without it (medians of 72 draws each: a share of a few tenths of a millisecond is within
// the machine's noise). Evaluated in the page after a measurement; it draws on the page's own canvas,
// which the next animation frame draws over.
async () => {
  const v = window.vandel, r = v.renderer, ctx = r.ctx;
  if (!v.frame) return 'no frame';
  const frames = [];
  for (let k = 0; k < 8; k++) {
    for (let j = 0; j < 15; j++) await new Promise(requestAnimationFrame);
    const f = v.frame;
    frames.push({ ...f, view: { ...f.view }, video: { ...f.video }, items: f.items.slice(0, f.count).map(it => ({ ...it })), points: f.points.slice() });
  }
  const shape = (kind) => (it) => !(it.kind === 0 && it.shape === kind);
  const without = {
    'every item': () => true,
    rings: shape(2), 'spiked balls': shape(3), circles: shape(1), 'other shapes': it => !(it.kind === 0 && it.shape !== 1 && it.shape !== 2 && it.shape !== 3),
    particles: it => it.kind !== 2, texts: it => it.kind !== 1, meshes: it => it.kind !== 5, 'lines and dots': it => it.kind !== 3 && it.kind !== 4,
  };
  // Each frame drawn whole and without each kind in turn, round after round, so the machine's
  // moments fall on every kind alike.
  const times = {};
  const kinds = Object.entries(without).map(([name, keep]) => [name, frames.map(f => { const items = f.items.filter(keep); return { ...f, items, count: items.length }; })]);
  for (let round = 0; round < 9; round++) {
    for (let k = 0; k < frames.length; k++) {
      // Each kind first in turn, so what a first draw pays falls on all alike.
      for (let j = 0; j < kinds.length; j++) {
        const [name, drawn] = kinds[(j + k + round) % kinds.length];
        const s = performance.now();
        r.draw(drawn[k], v.state, v.particles, 0);
        ctx.getImageData(0, 0, 1, 1);
        (times[name] ??= []).push(performance.now() - s);
      }
    }
    await new Promise(requestAnimationFrame);
  }
  const median = (t) => { t.sort((a, b) => a - b); return t[t.length >> 1]; };
  const all = median(times['every item']);
  return `the draw with its raster ${all.toFixed(1)} ms a frame; of it, by what is left out: ` +
    Object.keys(without).slice(1).map(k => `${k} ${(all - median(times[k])).toFixed(1)}`).join(', ');
}
