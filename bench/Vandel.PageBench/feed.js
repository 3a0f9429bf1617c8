// Laid into the page before any of its own scripts: a socket that plays the game's recorded
// messages as the host sends them (hello, catalogue, mixer, then a frame every sixtieth of a second
// on the host's clock, whether the page keeps up or not), and clocks on every way the page's script
// runs on its main thread (animation frames, the socket's messages, timers, a worker's messages),
// so a displayed frame's script is all the page did since the one before. The page is the game's
// own, untouched: its app.js, its loop, its resolution, its sound. window.__bench reads it all.

(() => {
  const q = new URLSearchParams(location.search);
  const load = q.get('load');
  if (!load) return;
  const side = q.get('side') || 'new';
  const PERIOD = 1000 / 60;
  const now = () => performance.now();
  const setTimer = window.setTimeout.bind(window);

  // What ran outside animation frames since the last one, by what ran it.
  const outside = { message: 0, timer: 0, worker: 0 };
  const m = { raf: [], other: [], message: [], gap: [], res: [], since: now(), on: false, lastRaf: -1 };
  let resizedAt = now(), heldFrames = 0, lastRes = '';
  const timed = (kind, fn, self, args) => {
    const s = now();
    try { return fn.apply(self, args); } finally { outside[kind] += now() - s; }
  };

  // Both pages draw from one animation-frame callback, which asks for the next.
  const raf = window.requestAnimationFrame.bind(window);
  window.requestAnimationFrame = (cb) => raf((t) => {
    const s = now();
    try { cb(t); } finally { note(t, now() - s); }
  });
  function note(t, spent) {
    const canvas = document.getElementById('screen');
    const res = canvas ? canvas.width + 'x' + canvas.height : '';
    if (res !== lastRes) { lastRes = res; resizedAt = now(); heldFrames = 0; }
    heldFrames++;
    if (m.on) {
      m.raf.push(spent);
      m.other.push(outside.message + outside.timer + outside.worker);
      m.message.push(outside.message);
      m.gap.push(m.lastRaf < 0 ? PERIOD : t - m.lastRaf);
      m.res.push(res);
    }
    m.lastRaf = t;
    outside.message = outside.timer = outside.worker = 0;
  }

  for (const name of ['setTimeout', 'setInterval']) {
    const orig = window[name].bind(window);
    window[name] = (fn, ...rest) => typeof fn === 'function' ? orig(function (...a) { return timed('timer', fn, this, a); }, ...rest) : orig(fn, ...rest);
  }

  // A worker's messages reach the page's main thread through its handlers.
  if (window.Worker) {
    const Base = window.Worker;
    window.Worker = class extends Base {
      set onmessage(fn) { super.onmessage = typeof fn === 'function' ? function (e) { return timed('worker', fn, this, [e]); } : fn; }
      get onmessage() { return super.onmessage; }
      addEventListener(type, fn, opts) {
        if (type === 'message' && typeof fn === 'function') { const f = fn; fn = function (e) { return timed('worker', f, this, [e]); }; }
        return super.addEventListener(type, fn, opts);
      }
    };
  }

  // The recording: 4 bytes of length and a message, over and over.
  const data = fetch(`/data/${load}-${side}.bin`).then((r) => r.arrayBuffer()).then((buf) => {
    const head = [], frames = [], dv = new DataView(buf);
    for (let off = 0; off < buf.byteLength;) {
      const n = dv.getInt32(off, true); off += 4;
      const msg = buf.slice(off, off + n); off += n;
      // Setup messages, and the first frame (it carries the sounds already playing), go once.
      (new Uint8Array(msg)[0] === 4 && head.some((h) => new Uint8Array(h)[0] === 4) ? frames : head).push(msg);
    }
    return { head, frames };
  });

  class RecordedSocket {
    static CONNECTING = 0; static OPEN = 1; static CLOSING = 2; static CLOSED = 3;
    constructor() {
      this.readyState = 0; this.binaryType = 'blob';
      this.onopen = this.onmessage = this.onclose = this.onerror = null;
      setTimer(() => { this.readyState = 1; if (this.onopen) this.onopen({}); }, 0);
    }
    send(bytes) {
      const b = bytes instanceof Uint8Array ? bytes : new Uint8Array(bytes.buffer ?? bytes);
      if (b[0] === 0x10 && !this.playing) { this.playing = true; data.then((d) => this.play(d)); }
    }
    close() { this.readyState = 3; }
    deliver(msg) {
      if (this.readyState !== 1 || !this.onmessage) return;
      // A socket hands each message over in a buffer of its own.
      const e = { data: msg.slice(0) };
      timed('message', this.onmessage, this, [e]);
    }
    play({ head, frames }) {
      for (const h of head) this.deliver(h);
      const t0 = now();
      let sent = 0;
      const tick = () => {
        if (this.readyState !== 1) return;
        const due = Math.floor((now() - t0) / PERIOD);
        // A page that fell behind gets every frame the host sent meanwhile, as from a socket.
        for (; sent <= due; sent++) { m.sent = (m.sent || 0) + 1; this.deliver(frames[sent % frames.length]); }
        setTimer(tick, Math.max(0, t0 + sent * PERIOD - now()));
      };
      tick();
    }
  }
  window.WebSocket = RecordedSocket;

  const sorted = (a) => Float64Array.from(a).sort();
  window.__bench = {
    side,
    // Whether the canvas has held its resolution for a second and a window of frames (in which a
    // screen that cannot hold its frames at full drops it).
    steady() { return now() - resizedAt >= 1000 && heldFrames >= 60; },
    start() { m.raf = []; m.other = []; m.message = []; m.gap = []; m.res = []; m.since = now(); m.sent = 0; m.on = true; },
    read() {
      m.on = false;
      const held = {};
      for (const r of m.res) held[r] = (held[r] || 0) + 1;
      const script = m.raf.map((v, i) => v + m.other[i]);
      return { seconds: (now() - m.since) / 1000, frames: m.raf.length, sent: m.sent, gap: m.gap, script, raf: m.raf, message: m.message, held };
    },
    sorted,
  };
})();
