// The page: connects to the game, draws each frame it sends, plays its sounds, and sends back
// touches, mouse, keys, resizes and visibility. One game per server; opening the page again (or
// reloading it) takes the screen over and the game carries on.

import { MSG, EV, VERSION, QUIT, Reader, ServerState, Frame, readFrame, readCatalogue, readMixer, readSaveTrouble, InputWriter, pageHello } from './protocol.js';
import { showSaveTrouble } from './notice.js';
import { t, onLanguage, setLanguage } from './texts.js';
import { Renderer } from './render.js';
import { Particles } from './particles.js';
import { Resolution } from './resolution.js';
import { Audio, synthesise, bufferMaker } from './audio.js';

const canvas = document.getElementById('screen');
const status = document.getElementById('status');
const statusText = document.getElementById('status-text');
const statusAction = document.getElementById('status-action');
const statusCommand = document.getElementById('status-command');
const token = takeKey();

const state = new ServerState();
const renderer = new Renderer(canvas);
const resolution = new Resolution();
const particles = new Particles();
const audio = new Audio();
const input = new InputWriter();
// Two frames alternate: one is decoded into while the other is on screen.
const frames = [new Frame(), new Frame()];
let shown = null;
let next = 0;
let socket = null;
let ended = false;
let retry = 500;
// When the connection was lost (or first tried): retries stop once settings.retryFor has passed since.
let lostAt = 0;
let cursor = '';
// The command that starts the game again, as the game told it ('' when it cannot tell).
let restart = '';
// Taking the game back from the tab it moved to: it was there a moment ago, so if nothing answers
// now it has ended, and the page says so at once rather than trying for a while.
let takingBack = false;
// The socket is open and its first frame has not come yet: until then the last picture (or
// nothing) stays, with what the page said over it.
let awaitingFrame = false;

// What tests and curious players can read from the console.
// drawMs holds how long each of the last draws took and gapMs the time from the draw before (in
// milliseconds); drawCount tells how many draws there were in all.
const stats = {
  framesReceived: 0, framesDrawn: 0, bytesReceived: 0, lastFrameBytes: 0, fps: 0, items: 0, state: 'connecting',
  drawMs: new Float32Array(600), gapMs: new Float32Array(600), drawCount: 0,
};
// dynamicResolution: whether a dense screen's canvas may drop to half its pixels while frames run long.
const settings = { retryFor: 15000, dynamicResolution: true };
// The screen as the game sees it, in device pixels (origin bottom left for the game); the canvas's
// backing store is that times `scale`.
const screen = { width: 1, height: 1, scale: 1 };
window.vandel = { stats, settings, state, particles, audio, renderer, resolution, screen, synthesise, bufferMaker, get frame() { return shown; } };

// What the page tells the player, and at most one thing to do about it: the keys of its own texts
// (texts.js), a line each, kept so that a change of language says it again in the new one.
let said = null;
function say(lines, action, onAction, command) {
  said = lines ? { lines: [].concat(lines), action, onAction, command } : null;
  show();
}

function show() {
  const s = said;
  // Plain text only: nothing from the network becomes markup.
  statusText.textContent = s ? s.lines.map((k) => t(k)).join('\n') : '';
  status.hidden = !s;
  status.classList.toggle('alone', !shown);
  command(s?.command ?? '');
  statusCommand.hidden = !s?.command;
  statusAction.textContent = s?.action ? t(s.action) : '';
  statusAction.hidden = !s?.action;
  statusAction.onclick = s?.action ? (e) => { e.preventDefault(); s.onAction(); } : null;
}
onLanguage(show);

// A command wraps only between its words, never at the hyphens of "--urls"; a word longer than the
// line breaks where it must. It copies as typed.
function command(text) {
  statusCommand.replaceChildren(...text.split(/( +)/).map((w) => {
    if (w.startsWith(' ') || !w) return document.createTextNode(w);
    const word = document.createElement('span');
    word.textContent = w;
    return word;
  }));
}

function setCursor(c) {
  if (c === cursor) return;
  cursor = c;
  canvas.style.cursor = c;
}

// ---------------------------------------------------------------- the screen

function backing() {
  const dpr = Math.max(1, Math.min(window.devicePixelRatio || 1, 4));
  const w = Math.max(1, Math.round(canvas.clientWidth * dpr));
  const h = Math.max(1, Math.round(canvas.clientHeight * dpr));
  return { w, h, dpr };
}

function resize() {
  const { w, h, dpr } = backing();
  resolution.setRatio(dpr);
  const scale = settings.dynamicResolution ? resolution.scale : 1;
  const bw = Math.max(1, Math.round(w * scale)), bh = Math.max(1, Math.round(h * scale));
  if (canvas.width !== bw || canvas.height !== bh) {
    canvas.width = bw;
    canvas.height = bh;
    screen.scale = bw / w;
    renderer.scale = screen.scale;
  }
  if (screen.width === w && screen.height === h) return;
  screen.width = w;
  screen.height = h;
  room();
  input.ev(EV.resize); input.u16(Math.min(w, 16384)); input.u16(Math.min(h, 16384));
  flush();
}

window.addEventListener('resize', resize);
if (window.matchMedia) {
  // A change of pixel ratio (zoom, another monitor) changes the backing store without a resize.
  const watch = () => window.matchMedia(`(resolution: ${window.devicePixelRatio}dppx)`).addEventListener('change', () => { resize(); watch(); }, { once: true });
  watch();
}

// ---------------------------------------------------------------- the connection

// The key that opens the socket leaves the address bar as soon as it is read, so it shows in no
// screenshot and in no history entry; the tab keeps it, so a reload or "Play here" still gets in.
// Where the tab keeps nothing, the address keeps the key as it came.
function takeKey() {
  const params = new URLSearchParams(location.search);
  const given = params.get('t');
  try {
    if (given === null) return sessionStorage.getItem('vandel-key') ?? '';
    sessionStorage.setItem('vandel-key', given);
  } catch {
    return given ?? '';
  }
  params.delete('t');
  const rest = params.toString();
  history.replaceState(history.state, '', location.pathname + (rest ? `?${rest}` : '') + location.hash);
  return given;
}

function connect() {
  if (ended) return;
  const scheme = location.protocol === 'https:' ? 'wss:' : 'ws:';
  const ws = new WebSocket(`${scheme}//${location.host}/ws?t=${encodeURIComponent(token)}`);
  ws.binaryType = 'arraybuffer';
  socket = ws;
  let opened = false;
  ws.onopen = () => {
    opened = true;
    retry = 500;
    lostAt = 0;
    stats.state = 'open';
    resize();
    const { w, h, dpr } = backing();
    const touch = navigator.maxTouchPoints > 0 || (window.matchMedia && matchMedia('(pointer: coarse)').matches);
    ws.send(pageHello(Math.min(w, 16384), Math.min(h, 16384), dpr, touch, document.hidden));
    takingBack = false;
    awaitingFrame = true;
    // The first start builds the game before its first frame, which may take a few seconds.
    if (!shown) say('starting');
  };
  ws.onmessage = (e) => { if (socket === ws) receive(e.data); };
  ws.onclose = () => {
    if (socket !== ws) return;
    socket = null;
    if (ended) return;
    if (opened) {
      lostAt = performance.now();
      stats.state = 'reconnecting';
      say('reconnecting');
      again();
    } else {
      if (!lostAt) lostAt = performance.now();
      failed();
    }
  };
}

// A socket that never opened: either the game refused this page, or nothing answers any more.
async function failed() {
  let reachable = false;
  try {
    const r = await fetch(location.pathname, { method: 'HEAD', cache: 'no-store' });
    reachable = r.ok;
  } catch { /* nothing listens */ }
  if (ended) return;
  if (reachable) {
    ended = true;
    stats.state = 'refused';
    say(token ? 'refused' : 'noKey');
    return;
  }
  if (takingBack) { gone('ended'); return; }
  if (performance.now() - lostAt >= settings.retryFor) { stopped(); return; }
  again();
}

function again() {
  setTimeout(connect, retry);
  retry = Math.min(retry * 2, 4000);
}

// The game is not running: say so, and let the player try again once it is.
function stopped() {
  finish('stopped');
  say('stopped', 'tryAgain', () => reconnect('connecting'));
  audio.suspend();
}

// The game's process has ended, and this page's address with it (a new start prints a new one):
// there is nothing to click, only how to start it again. `why` is the state and the first line.
function gone(why, first = why) {
  finish(why);
  say([first, restart ? 'runThis' : 'asBefore'], null, null, restart);
  audio.suspend();
}

// Tabs of this game hear from the one the player quit in, so a tab the game moved away from does
// not go on offering to take back a game that is no more.
const tabs = typeof BroadcastChannel === 'function' ? new BroadcastChannel('vandel') : null;
if (tabs) tabs.onmessage = (e) => { if (stats.state === 'replaced' && e.data?.quit) gone('ended', 'quitElsewhere'); };

// The player quit the game.
function quit() {
  gone('quit');
  tabs?.postMessage({ quit: true });
}

// Another tab took the game: this one stays as it was, and can take it back.
function replaced() {
  finish('replaced');
  audio.suspend();
  say('replaced', 'playHere', () => { takingBack = true; reconnect('takingBack'); });
}

function finish(why) {
  ended = true;
  takingBack = false;
  awaitingFrame = false;
  stats.state = why;
  setCursor('');
  // The last frame stays, dimmed, so nothing on it looks as if it could still be pressed.
  canvas.classList.add('over');
  if (socket) { const ws = socket; socket = null; ws.close(); }
}

// The frame stays dimmed until the game sends a new one.
function reconnect(text) {
  ended = false;
  // A click: the audio may play again.
  audio.resume();
  retry = 500;
  lostAt = performance.now();
  stats.state = 'connecting';
  say(text);
  connect();
}

function receive(data) {
  if (!(data instanceof ArrayBuffer) || data.byteLength === 0) return;
  stats.bytesReceived += data.byteLength;
  const r = new Reader(data);
  const type = r.u8();
  try {
    switch (type) {
      case MSG.hello: {
        const version = r.u16();
        if (version !== VERSION) { finish('outdated'); say('outdated'); return; }
        state.reset();
        state.isMobile = (r.u8() & 1) === 1;
        // A game that cannot save says so again after its hello.
        showSaveTrouble(null);
        break;
      }
      case MSG.catalogue: readCatalogue(r, state); audio.setCatalogue(state.clips); break;
      case MSG.mixer: readMixer(r, state); audio.setMixer(state.mixer); break;
      case MSG.frame: {
        const f = frames[next];
        readFrame(r, state, f);
        next ^= 1;
        shown = f;
        if (awaitingFrame) {
          awaitingFrame = false;
          canvas.classList.remove('over');
          say(null);
        }
        stats.framesReceived++;
        stats.lastFrameBytes = data.byteLength;
        stats.items = f.count;
        particles.onFrame(f, state);
        audio.apply(f);
        setCursor(f.pointer ? 'pointer' : '');
        break;
      }
      case MSG.quit: if (!r.done && r.u8() === QUIT.byPlayer) quit(); else stopped(); break;
      case MSG.replaced: replaced(); break;
      case MSG.saveTrouble: showSaveTrouble(readSaveTrouble(r)); break;
      case MSG.language: setLanguage(r.str()); break;
      case MSG.restart: restart = r.str(); break;
      default: break;
    }
  } catch (err) {
    console.error('bad message from the game', err);
  }
}

// ---------------------------------------------------------------- input

let flushQueued = false;
function flush() {
  flushQueued = false;
  if (input.empty) return;
  const msg = input.take();
  if (socket && socket.readyState === WebSocket.OPEN) socket.send(msg);
}
function soon() {
  if (input.full) flush();
  if (!flushQueued) { flushQueued = true; queueMicrotask(flush); }
}
// Called before writing an event: a message never grows past what the game accepts.
function room() { if (input.full) flush(); }

// Browser pointer ids grow without end; the game gets small slots, the lowest free one, reused.
const slots = new Map();
function slotFor(id) {
  if (slots.has(id)) return slots.get(id);
  const used = new Set(slots.values());
  for (let s = 0; s < 32; s++) if (!used.has(s)) { slots.set(id, s); return s; }
  return -1;
}

function pixel(e) {
  const rect = canvas.getBoundingClientRect();
  // In the game's pixels, whatever the canvas's resolution.
  const x = (e.clientX - rect.left) * (screen.width / rect.width);
  const y = screen.height - (e.clientY - rect.top) * (screen.height / rect.height);
  return [x, y];
}

let askedFullscreen = false;
function gesture(touch) {
  audio.unlock();
  // On a phone the game wants the whole screen; browsers allow asking only from a gesture.
  if (touch && !askedFullscreen && !document.fullscreenElement && document.documentElement.requestFullscreen) {
    askedFullscreen = true;
    document.documentElement.requestFullscreen({ navigationUI: 'hide' }).catch(() => {});
  }
}

canvas.addEventListener('pointerdown', (e) => {
  gesture(e.pointerType === 'touch');
  e.preventDefault();
  room();
  const [x, y] = pixel(e);
  if (e.pointerType === 'mouse') {
    input.ev(EV.mouseMove); input.f32(x); input.f32(y);
    input.ev(EV.mouseDown); input.u8(Math.min(e.button, 6));
  } else {
    const s = slotFor(e.pointerId);
    if (s < 0) return;
    try { canvas.setPointerCapture(e.pointerId); } catch { /* not capturable */ }
    input.pointer(EV.pointerDown, s, x, y);
  }
  soon();
});

canvas.addEventListener('pointermove', (e) => {
  room();
  const [x, y] = pixel(e);
  if (e.pointerType === 'mouse') { input.ev(EV.mouseMove); input.f32(x); input.f32(y); }
  else {
    if (!slots.has(e.pointerId)) return;
    input.pointer(EV.pointerMove, slots.get(e.pointerId), x, y);
  }
  soon();
});

function lift(e, cancel) {
  room();
  const [x, y] = pixel(e);
  if (e.pointerType === 'mouse') {
    input.ev(EV.mouseMove); input.f32(x); input.f32(y);
    input.ev(EV.mouseUp); input.u8(Math.min(e.button, 6));
  } else {
    if (!slots.has(e.pointerId)) return;
    const s = slots.get(e.pointerId);
    slots.delete(e.pointerId);
    if (cancel) { input.ev(EV.pointerCancel); input.u8(s); } else input.pointer(EV.pointerUp, s, x, y);
  }
  soon();
}
// The mouse off the page hovers nothing in the game.
canvas.addEventListener('pointerleave', (e) => {
  if (e.pointerType !== 'mouse') return;
  room();
  input.ev(EV.mouseMove); input.f32(-4096); input.f32(-4096);
  soon();
});
canvas.addEventListener('pointerup', (e) => lift(e, false));
canvas.addEventListener('pointercancel', (e) => lift(e, true));
canvas.addEventListener('contextmenu', (e) => e.preventDefault());
canvas.addEventListener('wheel', (e) => {
  e.preventDefault();
  // Up is positive, a notch about a tenth, as the game's scroll axis expects.
  const notches = e.deltaMode === 1 ? e.deltaY / 3 : e.deltaMode === 2 ? e.deltaY * 3 : e.deltaY / 100;
  room();
  input.ev(EV.wheel); input.f32(Math.max(-100, Math.min(100, -notches * 0.1)));
  soon();
}, { passive: false });

const KEYS = {
  Escape: 1, Space: 2, Enter: 3, NumpadEnter: 3, Backspace: 4, Tab: 5, ArrowUp: 6, ArrowDown: 7, ArrowLeft: 8, ArrowRight: 9,
  ControlLeft: 10, ControlRight: 11, AltLeft: 12, AltRight: 13, ShiftLeft: 14, ShiftRight: 15,
};
for (let i = 0; i < 26; i++) KEYS['Key' + String.fromCharCode(65 + i)] = 20 + i;
for (let i = 0; i < 10; i++) KEYS['Digit' + i] = 50 + i;

function key(e, down) {
  const k = KEYS[e.code];
  if (!k) return;
  if (down) gesture(false);
  if (e.repeat) { e.preventDefault(); return; }
  if (k === 5 || k === 12 || k === 13 || (k >= 6 && k <= 9) || k === 2) e.preventDefault();
  room();
  input.ev(down ? EV.keyDown : EV.keyUp);
  input.u8(k);
  soon();
}
window.addEventListener('keydown', (e) => key(e, true));
window.addEventListener('keyup', (e) => key(e, false));

// Lifts that will never come (the page hidden or left mid-touch) are sent as cancels.
function cancelAll() {
  for (const s of slots.values()) { room(); input.ev(EV.pointerCancel); input.u8(s); }
  slots.clear();
  soon();
}

document.addEventListener('visibilitychange', () => {
  if (document.hidden) cancelAll();
  room();
  input.ev(EV.visibility);
  input.u8(document.hidden ? 1 : 0);
  flush();
  if (document.hidden) audio.suspend(); else audio.resume();
});
window.addEventListener('blur', cancelAll);
window.addEventListener('pagehide', () => { if (socket) socket.close(); });

// ---------------------------------------------------------------- the loop

let last = performance.now();
let fpsFrames = 0, fpsSince = last;
function loop(now) {
  const gap = now - last;
  const dt = Math.min(0.1, Math.max(0, gap / 1000));
  last = now;
  resize();
  // Particles follow the game's clock: still in pause and freeze.
  particles.step(dt * (shown ? shown.timeScale : 1), state);
  const started = performance.now();
  renderer.draw(shown, state, particles, dt);
  const slot = stats.drawCount++ % stats.drawMs.length;
  stats.drawMs[slot] = performance.now() - started;
  stats.gapMs[slot] = gap;
  // The next frame's resize() lays the canvas at the new resolution.
  if (shown) resolution.frame(gap);
  if (shown) stats.framesDrawn++;
  fpsFrames++;
  if (now - fpsSince >= 1000) { stats.fps = fpsFrames * 1000 / (now - fpsSince); fpsFrames = 0; fpsSince = now; }
  requestAnimationFrame(loop);
}

say('connecting');
resize();
connect();
requestAnimationFrame(loop);
