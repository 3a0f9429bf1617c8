// The bare canvas as a page: the same recorded messages from the same socket, decoded by the
// page's protocol.js, and the latest frame drawn by bare.js (or, with ?gl=1, bare-gl.js) in an
// animation-frame loop, on a backing store of the size asked for (?w=&h=), the resolution the
// game's page held.

import { MSG, Reader, ServerState, Frame, readFrame, readCatalogue } from '/new/protocol.js';
import { BareDrawer } from '/bench/bare.js';
import { BareGlDrawer } from '/bench/bare-gl.js';

const q = new URLSearchParams(location.search);
const canvas = document.getElementById('screen');
canvas.width = Number(q.get('w')) || canvas.clientWidth;
canvas.height = Number(q.get('h')) || canvas.clientHeight;
const drawer = q.get('gl') === '1' ? new BareGlDrawer(canvas) : new BareDrawer(canvas);
const state = new ServerState();
const frames = [new Frame(), new Frame()];
let next = 0, shown = null;
const ws = new WebSocket('ws://vandel.bench/ws');
ws.binaryType = 'arraybuffer';
ws.onopen = () => ws.send(new Uint8Array([0x10]));
ws.onmessage = (e) => {
  const r = new Reader(e.data);
  const type = r.u8();
  if (type === MSG.hello) { r.u16(); state.isMobile = (r.u8() & 1) === 1; }
  else if (type === MSG.catalogue) readCatalogue(r, state);
  else if (type === MSG.frame) { const f = frames[next]; readFrame(r, state, f); next ^= 1; shown = f; }
};
function loop() {
  if (shown) drawer.draw(shown, state);
  requestAnimationFrame(loop);
}
requestAnimationFrame(loop);
