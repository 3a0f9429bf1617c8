// Web Audio for the game: clips synthesised here from the recipes the game sends, one gain node per
// mixer group (and a low-pass where the mixer exposes a cut-off), a limiter on the master, brief
// ramps on every level change, and a voice cap that drops the least important voice first.
// Browsers let sound start only after a gesture: until then the voices are tracked, and looping
// ones (music) start at the right place once the first touch or key unlocks the audio.

const MAX_VOICES = 40;
const RAMP = 0.015;
const WAVE = { sine: 0, triangle: 1, square: 2, saw: 3, noise: 4 };
const FADE_IN = 0.0015, FADE_OUT = 0.003, KNEE = 0.8;

// Untouched up to the knee, then bent smoothly towards full scale, never past it.
function softLimit(v) {
  const a = Math.abs(v);
  if (a <= KNEE) return v;
  const bent = KNEE + (1 - KNEE) * Math.tanh((a - KNEE) / (1 - KNEE));
  return v < 0 ? -bent : bent;
}

function dbToGain(db) { return !isFinite(db) || db <= -80 ? 0 : Math.pow(10, Math.min(db, 20) / 20); }
function clampRate(p) { const a = Math.abs(p); return isFinite(a) ? Math.min(16, Math.max(1 / 64, a)) : 1; }

// The rate clips are rendered at before any audio context exists; playback resamples as needed.
// Long clips (the music) are made at half the rate: they are mostly pads, bass and drums, and are
// then ready in half the time.
export const RENDER_RATE = 48000;
export const LONG_RENDER_RATE = 24000;
const LONG_CLIP = 10;

// Renders a recipe into a stereo buffer of exactly its duration. A reversed clip is its forward
// clip's buffer backwards (`clips` finds the forward recipe). `ctx` gives the rate and makes the
// buffer: an audio context, or `bufferMaker(rate)` before there is one.
export function synthesise(ctx, clip, clips) {
  const steps = synthSteps(ctx, clip, clips);
  let r = steps.next();
  while (!r.done) r = steps.next();
  return r.value;
}

export function bufferMaker(rate) {
  return { sampleRate: rate, createBuffer: (channels, length, sampleRate) => new AudioBuffer({ numberOfChannels: channels, length, sampleRate }) };
}

// The same work in steps: it yields after every few notes, so long clips (the music) are made
// in the background without holding up the page. ClipRenderer.cs renders exactly the same.
export function* synthSteps(ctx, clip, clips) {
  if (clip.reversedOf) {
    const forward = clips && clips.get(clip.reversedOf);
    const b = yield* synthSteps(ctx, forward ?? { ...clip, reversedOf: 0 });
    return reversed(ctx, b);
  }
  const rate = ctx.sampleRate;
  const length = Math.max(1, Math.round(clip.duration * rate));
  const buffer = ctx.createBuffer(2, length, rate);
  const L = buffer.getChannelData(0), R = buffer.getChannelData(1);
  const st = { seed: (clip.id * 2654435761) >>> 0 };
  for (const n of clip.notes) {
    const s0 = Math.max(0, Math.floor(n.start * rate));
    const s1 = Math.min(length, Math.floor((n.start + n.length) * rate));
    if (s1 <= s0 || !(n.gain > 0)) continue;
    const count = s1 - s0;
    const f0 = Math.max(1, n.freq), f1 = Math.max(1, n.endFreq || n.freq);
    const ratio = f1 / f0;
    const attack = Math.max(1, n.attack * rate);
    const decay = n.decay > 0 ? 1 / (n.decay * rate) : 0;
    const pan = Math.max(-1, Math.min(1, n.pan || 0));
    st.rate = rate; st.s0 = s0; st.count = count; st.wave = n.wave; st.gain = n.gain;
    st.attack = attack; st.release = Math.max(1, n.release * rate);
    st.gl = Math.cos((pan + 1) * Math.PI / 4); st.gr = Math.sin((pan + 1) * Math.PI / 4);
    st.lp = n.lowPass > 0 ? 1 - Math.exp(-2 * Math.PI * Math.min(n.lowPass, rate / 2) / rate) : 1;
    // The glide and the decay advance by a constant factor a sample.
    st.glide = ratio === 1 ? 1 : Math.pow(ratio, 1 / count);
    st.fall = decay ? Math.exp(-decay) : 1;
    st.firstFall = Math.ceil(attack);
    st.dec = decay ? Math.exp(-(st.firstFall - attack) * decay) : 1;
    st.phase = 0; st.y = 0; st.f = f0;
    for (let b = 0; b < count; b += BLOCK) {
      noteBlock(L, R, st, b, Math.min(count, b + BLOCK));
      yield;
    }
  }
  if (clip.echoDelay > 0 && clip.echoFeedback > 0) {
    const d = Math.max(1, Math.round(clip.echoDelay * rate)), fb = clip.echoFeedback;
    for (const ch of [L, R]) {
      for (let b = d; b < length; b += 8 * BLOCK) {
        const end = Math.min(length, b + 8 * BLOCK);
        for (let i = b; i < end; i++) ch[i] += ch[i - d] * fb;
        yield;
      }
    }
  }
  // Short fades at both ends, so no clip starts or ends with a click whatever its echo left; then
  // a soft limit rather than a wrap, so a loud recipe stays pleasant.
  const fadeIn = Math.min(length, Math.ceil(FADE_IN * rate)), fadeOut = Math.min(length, Math.ceil(FADE_OUT * rate));
  for (const ch of [L, R]) {
    for (let i = 0; i < fadeIn; i++) ch[i] = ch[i] * (i / fadeIn);
    for (let i = 0; i < fadeOut; i++) ch[length - 1 - i] = ch[length - 1 - i] * (i / fadeOut);
    for (let b = 0; b < length; b += 8 * BLOCK) {
      const end = Math.min(length, b + 8 * BLOCK);
      for (let i = b; i < end; i++) { const v = ch[i]; if (v > KNEE || v < -KNEE) ch[i] = softLimit(v); }
      yield;
    }
  }
  return buffer;
}

// Samples of one note made between two yields.
const BLOCK = 12000;

// One stretch of one note, added into the buffer; `st` carries the note's state from block to block.
function noteBlock(L, R, st, from, to) {
  const rate = st.rate, lp = st.lp, attack = st.attack, release = st.release, count = st.count, s0 = st.s0;
  const gl = st.gl, gr = st.gr, gain = st.gain, wave = st.wave, glide = st.glide, fall = st.fall, firstFall = st.firstFall;
  let phase = st.phase, y = st.y, f = st.f, dec = st.dec, seed = st.seed;
  for (let i = from; i < to; i++) {
    phase += f / rate;
    phase -= Math.floor(phase);
    f *= glide;
    let x;
    if (wave === WAVE.sine) x = Math.sin(phase * 2 * Math.PI);
    else if (wave === WAVE.triangle) x = 1 - 4 * Math.abs(phase - 0.5);
    else if (wave === WAVE.square) x = phase < 0.5 ? 0.7 : -0.7;
    else if (wave === WAVE.saw) x = (2 * phase - 1) * 0.7;
    else if (wave === WAVE.noise) { seed = (seed * 1664525 + 1013904223) >>> 0; x = seed / 2147483648 - 1; }
    else x = Math.sin(phase * 2 * Math.PI);
    y += (x - y) * lp;
    let env = i < attack ? i / attack : 1;
    if (i >= firstFall) { env *= dec; dec *= fall; }
    const left = count - i;
    if (left < release) env *= left / release;
    const v = y * env * gain;
    L[s0 + i] += v * gl;
    R[s0 + i] += v * gr;
  }
  st.phase = phase; st.y = y; st.f = f; st.dec = dec; st.seed = seed;
}

export function reversed(ctx, buffer) {
  const out = ctx.createBuffer(buffer.numberOfChannels, buffer.length, buffer.sampleRate);
  for (let c = 0; c < buffer.numberOfChannels; c++) {
    const src = buffer.getChannelData(c), dst = out.getChannelData(c);
    for (let i = 0, n = src.length; i < n; i++) dst[i] = src[n - 1 - i];
  }
  return out;
}

// Clips this long or shorter are made on the spot if asked for before the background has made them.
const SHORT_CLIP = 3;
// Where a worker cannot be had: milliseconds of synthesis on the page's thread per slice, so the
// page keeps drawing while the music is made.
const SLICE_MS = 6;

// The clips are made by a worker (synth.js), off the page's thread; only copying the samples it
// hands back into an AudioBuffer is left here. Null where workers cannot be had.
function synthWorker() {
  try { return typeof Worker === 'undefined' ? null : new Worker(new URL('./synth.js', import.meta.url), { type: 'module' }); }
  catch { return null; }
}

export class Audio {
  constructor() {
    this.ctx = null;
    this.clips = new Map();     // id -> recipe
    this.buffers = new Map();   // id -> buffer
    this.backwards = new Map(); // id -> reversed buffer
    this.signatures = new Map(); // id -> what the recipe was, so a catalogue sent again costs nothing
    this.mixer = { groups: [], params: [] };
    this.groups = new Map();    // id -> { input, filter }
    this.sources = new Map();   // voice id -> source state
    this.active = new Set();    // playing voices, for the cap
    this.unlocked = false;
    this.maker = null;
    this.queue = [];            // clip ids still to make, in order
    this.job = null;            // the clip being made in the background
    this.pumping = false;
    this.worker = undefined;    // made at the first catalogue; null once it failed
    this.meter = null;
    this.meterData = null;
    // What the page spends on sound: main-thread milliseconds making clips (or copying in what the
    // worker made) and applying commands; the clips the worker made.
    this.stats = { started: 0, refused: 0, synthMs: 0, applyMs: 0, made: 0, longestSliceMs: 0, fromWorker: 0 };
  }

  setCatalogue(clips) {
    for (const [id, clip] of clips) {
      const sig = `${clip.name}|${clip.duration}|${clip.notes.length}|${clip.reversedOf || 0}|${clip.echoDelay}|${clip.echoFeedback}`;
      clip.signature = sig;
      if (this.signatures.get(id) === sig) { this.clips.set(id, clip); continue; }
      this.signatures.set(id, sig);
      this.clips.set(id, clip);
      this.buffers.delete(id);
      this.backwards.delete(id);
    }
    // Everything is made ahead, shortest first: the effects are ready within a few frames and the
    // music follows, before most players have passed the first pages.
    this.queue = [...this.clips.values()].filter((c) => !this.buffers.has(c.id)).sort((a, b) => a.duration - b.duration).map((c) => c.id);
    if (typeof AudioBuffer === 'undefined') return;
    if (this.worker === undefined) {
      this.worker = synthWorker();
      if (this.worker) {
        this.worker.onmessage = (e) => this.received(e.data);
        // A worker that cannot run (its module refused): the page makes the clips itself.
        this.worker.onerror = () => { this.worker = null; this.schedule(); };
      }
    }
    if (this.worker) {
      this.worker.postMessage({ clips: [...this.clips.values()], queue: this.queue,
        rates: { normal: RENDER_RATE, long: LONG_RENDER_RATE, longClip: LONG_CLIP } });
    } else this.schedule();
  }

  // A clip the worker made: its samples copied into a buffer, unless the recipe changed meanwhile
  // or the page made it on the spot.
  received({ id, signature, rate, length, channels }) {
    if (this.buffers.has(id) || this.signatures.get(id) !== signature) return;
    const t0 = performance.now();
    const b = new AudioBuffer({ numberOfChannels: channels.length, length, sampleRate: rate });
    for (let c = 0; c < channels.length; c++) b.copyToChannel(channels[c], c);
    this.buffers.set(id, b);
    const spent = performance.now() - t0;
    this.stats.synthMs += spent;
    this.stats.longestSliceMs = Math.max(this.stats.longestSliceMs, spent);
    this.stats.made++;
    this.stats.fromWorker++;
    this.queue = this.queue.filter((q) => q !== id);
    this.ready(id);
  }

  schedule() {
    if (this.pumping || typeof AudioBuffer === 'undefined') return;
    this.pumping = true;
    setTimeout(() => this.pump(), 0);
  }

  makerFor(clip) {
    if (!this.maker) { this.maker = bufferMaker(RENDER_RATE); this.longMaker = bufferMaker(LONG_RENDER_RATE); }
    return clip.duration > LONG_CLIP ? this.longMaker : this.maker;
  }

  pump() {
    const t0 = performance.now();
    while (performance.now() - t0 < SLICE_MS) {
      if (!this.job) {
        let id;
        while (this.queue.length && this.buffers.has(id = this.queue.shift())) id = undefined;
        if (id === undefined) break;
        const clip = this.clips.get(id);
        if (!clip) continue;
        const forward = clip.reversedOf && this.buffers.get(clip.reversedOf);
        if (forward) {
          // A reversal of a clip already made is a copy, not a second synthesis.
          this.buffers.set(id, reversed(this.makerFor(clip), forward));
          this.stats.made++;
          this.ready(id);
          continue;
        }
        this.job = { id, steps: synthSteps(this.makerFor(clip), clip, this.clips) };
      }
      const r = this.job.steps.next();
      if (r.done) {
        const id = this.job.id;
        this.job = null;
        this.buffers.set(id, r.value);
        this.stats.made++;
        this.ready(id);
      }
    }
    const spent = performance.now() - t0;
    this.stats.synthMs += spent;
    this.stats.longestSliceMs = Math.max(this.stats.longestSliceMs, spent);
    if (this.job || this.queue.length) setTimeout(() => this.pump(), 0);
    else this.pumping = false;
  }

  // A clip the background has just made: voices that were waiting for it start where they would be now.
  ready(id) {
    if (!this.ctx || !this.unlocked) return;
    for (const s of this.sources.values()) {
      if (!s.playing || s.paused || s.main || s.clip !== id) continue;
      const at = this.position(s);
      const clip = this.clips.get(id);
      if (s.loop || (clip && at < clip.duration)) this.startMain(s, at);
    }
  }

  setMixer(mixer) {
    this.mixer = mixer;
    if (this.ctx) this.buildGraph();
  }

  // Called from a gesture: browsers start sound only then.
  unlock() {
    if (!this.ctx) {
      const AC = window.AudioContext || window.webkitAudioContext;
      if (!AC) return;
      this.ctx = new AC({ latencyHint: 'interactive' });
      this.buildGraph();
    }
    if (this.ctx.state === 'suspended') this.ctx.resume();
    if (!this.unlocked) {
      this.unlocked = true;
      // Looping voices that were playing while we were silent start where they would be now.
      for (const s of this.sources.values()) if (s.playing && s.loop) this.startMain(s, this.position(s));
    }
  }

  suspend() { if (this.ctx && this.ctx.state === 'running') this.ctx.suspend(); }
  resume() { if (this.ctx && this.unlocked && this.ctx.state === 'suspended') this.ctx.resume(); }

  close() {
    for (const s of this.sources.values()) this.stopAll(s);
    if (this.ctx) this.ctx.close();
    this.ctx = null;
  }

  buildGraph() {
    const ctx = this.ctx;
    for (const g of this.groups.values()) { g.input.disconnect(); if (g.filter) g.filter.disconnect(); }
    this.groups.clear();
    const limiter = this.limiter ?? ctx.createDynamicsCompressor();
    limiter.threshold.value = -3; limiter.knee.value = 0; limiter.ratio.value = 20;
    limiter.attack.value = 0.003; limiter.release.value = 0.12;
    if (!this.limiter) {
      limiter.connect(ctx.destination);
      this.limiter = limiter;
      this.meter = ctx.createAnalyser();
      this.meter.fftSize = 1024;
      this.meterData = new Float32Array(this.meter.fftSize);
      limiter.connect(this.meter);
    }
    const groups = this.mixer.groups.length ? this.mixer.groups : [{ id: 0, parent: 255, name: 'Master' }];
    for (const g of groups) {
      const input = ctx.createGain();
      const hasCutoff = this.mixer.params.some((p) => p.group === g.id && p.kind === 1);
      const filter = hasCutoff ? ctx.createBiquadFilter() : null;
      if (filter) { filter.type = 'lowpass'; filter.Q.value = 0.7; input.connect(filter); }
      this.groups.set(g.id, { input, filter, out: filter ?? input, parent: g.parent, volumes: [] });
    }
    for (const [id, g] of this.groups) {
      const parent = id === 0 ? null : this.groups.get(g.parent) ?? this.groups.get(0);
      g.out.connect(parent ? parent.input : limiter);
    }
    for (const p of this.mixer.params) this.applyParam(p, p.value, true);
    for (const s of this.sources.values()) if (s.chain) { s.chain.pan.disconnect(); s.chain.pan.connect(this.groupInput(s.group)); }
  }

  groupInput(id) { return (this.groups.get(id) ?? this.groups.get(0)).input; }

  applyParam(p, value, now) {
    p.value = value;
    if (!this.ctx) return;
    const g = this.groups.get(p.group);
    if (!g) return;
    const t = this.ctx.currentTime;
    if (p.kind === 0) {
      // A group's level is the product of its exposed levels.
      let gain = 1;
      for (const q of this.mixer.params) if (q.group === p.group && q.kind === 0) gain *= dbToGain(q.value);
      if (now) g.input.gain.value = gain; else g.input.gain.setTargetAtTime(gain, t, RAMP);
    } else if (g.filter) {
      const f = Math.max(10, Math.min(value, this.ctx.sampleRate / 2 - 1, 22000));
      if (now) g.filter.frequency.value = f; else g.filter.frequency.setTargetAtTime(f, t, RAMP);
    }
  }

  buffer(id, backwards) {
    let b = this.buffers.get(id);
    if (!b) {
      const clip = this.clips.get(id);
      if (!clip) return null;
      const forward = clip.reversedOf ? this.clips.get(clip.reversedOf) : clip;
      if ((forward ?? clip).duration > SHORT_CLIP) {
        // Long: moved to the front of the background's queue; the voice starts once it is made.
        this.queue = [id, ...this.queue.filter((q) => q !== id)];
        if (this.worker) this.worker.postMessage({ front: id });
        else this.schedule();
        return null;
      }
      const t0 = performance.now();
      b = synthesise(this.makerFor(clip), clip, this.clips);
      this.stats.synthMs += performance.now() - t0;
      this.buffers.set(id, b);
      this.stats.made++;
    }
    if (!backwards) return b;
    let r = this.backwards.get(id);
    if (!r) { r = reversed(this.makerFor(this.clips.get(id) ?? { duration: 0 }), b); this.backwards.set(id, r); }
    return r;
  }

  // The loudness of what leaves the speakers now, RMS of the last few milliseconds (0 when silent).
  level() {
    if (!this.meter) return 0;
    this.meter.getFloatTimeDomainData(this.meterData);
    let sum = 0;
    for (const v of this.meterData) sum += v * v;
    return Math.sqrt(sum / this.meterData.length);
  }

  source(voice) {
    let s = this.sources.get(voice);
    if (!s) {
      s = { voice, clip: 0, group: 0, priority: 128, loop: false, volume: 1, pitch: 1, pan: 0,
        playing: false, paused: false, offset: 0, since: 0, main: null, oneShots: new Set(), chain: null };
      this.sources.set(voice, s);
    }
    return s;
  }

  chain(s) {
    if (s.chain || !this.ctx) return s.chain;
    const gain = this.ctx.createGain();
    const pan = this.ctx.createStereoPanner();
    gain.gain.value = s.volume;
    pan.pan.value = s.pan;
    gain.connect(pan);
    pan.connect(this.groupInput(s.group));
    s.chain = { gain, pan };
    return s.chain;
  }

  // Seconds into the clip now, in playback direction, from the last known start.
  position(s) {
    const clip = this.clips.get(s.clip);
    if (!clip) return 0;
    let p = s.offset + (performance.now() / 1000 - s.since) * clampRate(s.pitch);
    if (s.loop) p %= clip.duration;
    return Math.min(p, clip.duration);
  }

  // Makes room for one more voice of `priority`; false when every playing voice matters more.
  admit(priority) {
    if (this.active.size < MAX_VOICES) return true;
    let worst = null;
    for (const v of this.active) if (!worst || v.priority > worst.priority || (v.priority === worst.priority && v.started < worst.started)) worst = v;
    if (!worst || worst.priority < priority) return false;
    this.endVoice(worst, true);
    return true;
  }

  startVoice(s, clipId, offset, loop, level, priority) {
    const ctx = this.ctx;
    const buf = this.buffer(clipId, s.pitch < 0);
    if (!buf) return null;
    if (!this.admit(priority)) { this.stats.refused++; return null; }
    this.stats.started++;
    const chain = this.chain(s);
    const node = ctx.createBufferSource();
    node.buffer = buf;
    node.loop = loop;
    node.playbackRate.value = clampRate(s.pitch);
    const env = ctx.createGain();
    const t = ctx.currentTime;
    env.gain.setValueAtTime(0, t);
    env.gain.linearRampToValueAtTime(level, t + 0.005);
    node.connect(env);
    env.connect(chain.gain);
    const v = { node, env, priority, started: t, source: s, clip: clipId };
    node.onended = () => { this.active.delete(v); s.oneShots.delete(v); if (s.main === v) s.main = null; env.disconnect(); };
    const at = Math.max(0, Math.min(offset, buf.duration - 1e-4));
    node.start(t, at);
    this.active.add(v);
    return v;
  }

  endVoice(v, quick) {
    if (!v) return;
    const t = this.ctx.currentTime;
    try {
      v.env.gain.cancelScheduledValues(t);
      v.env.gain.setValueAtTime(v.env.gain.value, t);
      v.env.gain.linearRampToValueAtTime(0, t + (quick ? 0.01 : RAMP));
      v.node.stop(t + (quick ? 0.012 : RAMP + 0.005));
    } catch { /* already stopped */ }
    this.active.delete(v);
  }

  startMain(s, offset) {
    if (!this.ctx || !this.unlocked) return;
    if (s.main) { this.endVoice(s.main, true); s.main = null; }
    s.main = this.startVoice(s, s.clip, offset, s.loop, 1, s.priority);
  }

  stopAll(s) {
    if (!this.ctx) return;
    if (s.main) this.endVoice(s.main, false);
    for (const v of s.oneShots) this.endVoice(v, false);
    s.main = null;
    s.oneShots.clear();
  }

  // Applies one frame's commands.
  apply(frame) {
    const t0 = performance.now();
    this.applyFrame(frame);
    this.stats.applyMs += performance.now() - t0;
  }

  applyFrame(frame) {
    const now = performance.now() / 1000;
    for (let i = 0; i < frame.audioCount; i++) {
      const c = frame.audio[i];
      if (c.kind === 7) {
        const p = this.mixer.params.find((q) => q.id === c.clip);
        if (p) this.applyParam(p, c.value, false);
        continue;
      }
      const s = this.source(c.voice);
      switch (c.kind) {
        case 0: // play
          s.clip = c.clip; s.group = c.group; s.priority = c.priority; s.loop = c.loop;
          s.volume = Math.max(0, Math.min(1, c.volume)); s.pitch = c.pitch; s.pan = c.pan;
          s.playing = true; s.paused = false; s.offset = c.value; s.since = now;
          if (s.chain) { this.setLevel(s); s.chain.pan.disconnect(); s.chain.pan.connect(this.groupInput(s.group)); }
          this.startMain(s, c.value);
          break;
        case 8: // one-shot beside the main voice
          s.group = c.group; s.volume = Math.max(0, Math.min(1, c.volume)); s.pitch = c.pitch; s.pan = c.pan;
          if (this.ctx && this.unlocked) {
            if (s.chain) this.setLevel(s);
            const v = this.startVoice(s, c.clip, 0, false, Math.max(0, Math.min(1, c.value)), c.priority);
            if (v) s.oneShots.add(v);
          }
          break;
        case 1: s.playing = false; s.paused = false; this.stopAll(s); break;
        case 2: // pause
          if (s.playing && !s.paused) { s.offset = this.position(s); s.paused = true; if (s.main && this.ctx) { this.endVoice(s.main, false); s.main = null; } }
          break;
        case 3: // resume
          if (s.paused) { s.paused = false; s.since = now; this.startMain(s, s.offset); }
          break;
        case 4: s.volume = Math.max(0, Math.min(1, c.volume)); this.setLevel(s); break;
        case 5: {
          s.offset = this.position(s); s.since = now;
          s.pitch = c.pitch;
          if (this.ctx) for (const v of [s.main, ...s.oneShots]) if (v) v.node.playbackRate.setTargetAtTime(clampRate(c.pitch), this.ctx.currentTime, RAMP);
          break;
        }
        case 6: s.pan = Math.max(-1, Math.min(1, c.pan)); if (s.chain) s.chain.pan.pan.setTargetAtTime(s.pan, this.ctx.currentTime, RAMP); break;
        default: break;
      }
    }
    // Voices that ended by themselves (not looping) free their source.
    for (const s of this.sources.values()) {
      if (s.playing && !s.loop) {
        const clip = this.clips.get(s.clip);
        if (clip && s.offset + (now - s.since) * clampRate(s.pitch) >= clip.duration) s.playing = false;
      }
    }
  }

  setLevel(s) {
    if (!s.chain || !this.ctx) return;
    s.chain.gain.gain.setTargetAtTime(s.volume, this.ctx.currentTime, RAMP);
  }

  get voices() { return this.active.size; }
}
