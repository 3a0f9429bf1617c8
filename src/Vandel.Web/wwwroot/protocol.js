// The socket protocol, page side (docs/protocol.md). Decodes the server's messages into reused
// objects, so a steady stream of frames makes no garbage, and encodes the page's input.

export const VERSION = 4;

// Why the game is over, after MSG.quit.
export const QUIT = { hostStopping: 0, byPlayer: 1 };
/**
 * The number is a message's first byte: readFrame expects it already read, while pageHello and
 * InputWriter.take write theirs.
 */
export const MSG = { hello: 1, catalogue: 2, mixer: 3, frame: 4, quit: 5, replaced: 6, saveTrouble: 7, language: 8, restart: 9, pageHello: 0x10, input: 0x11 };
/**
 * A kind must stay within 0 to 7, as readFrame takes it from the low three bits of an item's first
 * byte.
 */
export const KIND = { shape: 0, text: 1, emitter: 2, line: 3, points: 4, mesh: 5 };
export const AUDIO = { play: 0, stop: 1, pause: 2, resume: 3, setVolume: 4, setPitch: 5, setPan: 6, setMixer: 7, playOneShot: 8 };
export const EV = {
  pointerDown: 1, pointerMove: 2, pointerUp: 3, pointerCancel: 4, mouseMove: 5, mouseDown: 6, mouseUp: 7,
  wheel: 8, keyDown: 9, keyUp: 10, resize: 11, visibility: 12,
};

const utf8 = new TextDecoder('utf-8');

/**
 * Turns 16 half-float bits into a number: one sign bit, five of exponent, ten of fraction. 0xC100
 * has the sign set, e = 16 and f = 256, so it gives -(1 + 0.25) * 2 = -2.5.
 */
function half(bits) {
  const s = bits & 0x8000 ? -1 : 1;
  const e = (bits >> 10) & 0x1f;
  const f = bits & 0x3ff;
  // With no exponent there is no implied leading 1: the fraction counts steps of 2^-24, which also
  // covers zero.
  if (e === 0) return s * f * 5.960464477539063e-8;
  if (e === 31) return f ? NaN : s * Infinity;
  return s * (1 + f / 1024) * Math.pow(2, e - 15);
}

/**
 * A cursor over one message. Each read moves pos on by what it took, so the order of calls is the
 * wire format: one read left out or added shifts everything after it. Multi-byte numbers are
 * little-endian, and a number read past the end throws a RangeError.
 */
export class Reader {
  constructor(buffer) {
    this.view = new DataView(buffer);
    this.bytes = new Uint8Array(buffer);
    this.pos = 0;
  }
  u8() { return this.view.getUint8(this.pos++); }
  u16() { const v = this.view.getUint16(this.pos, true); this.pos += 2; return v; }
  i16() { const v = this.view.getInt16(this.pos, true); this.pos += 2; return v; }
  u32() { const v = this.view.getUint32(this.pos, true); this.pos += 4; return v; }
  f32() { const v = this.view.getFloat32(this.pos, true); this.pos += 4; return v; }
  f16() { return half(this.u16()); }
  /**
   * Seven bits per byte, lowest first, the top bit saying that more follow: 0xAC 0x02 is 44 + 2 *
   * 128 = 300. It multiplies instead of shifting because a 32-bit shift would turn large values
   * negative, and it stops after five bytes whatever the fifth one says.
   */
  varu() {
    let v = 0, shift = 0, b;
    do {
      b = this.u8();
      v += (b & 0x7f) * Math.pow(2, shift);
      shift += 7;
    } while (b & 0x80 && shift < 35);
    return v;
  }
  str() {
    const n = this.varu();
    // The length counts bytes, not characters. subarray clips at the buffer's end, so an overlong
    // length gives a short string here and leaves pos beyond the end.
    const s = utf8.decode(this.bytes.subarray(this.pos, this.pos + n));
    this.pos += n;
    return s;
  }
  unit8() { return this.u8() / 255; }
  /**
   * A full turn is split into 65536 steps, so 16384 is a quarter turn and 2π itself is never
   * reached.
   */
  angle() { return this.u16() / 65536 * Math.PI * 2; }
  get done() { return this.pos >= this.bytes.length; }
}

// Whether the game's saves reach the disk; when not, the folder, the file and what the system said.
export function readSaveTrouble(r) {
  const failing = r.u8() === 1;
  // The literal's properties are evaluated top to bottom, so their order is the wire order. The
  // three strings are read even when nothing is failing.
  return { failing, folder: r.str(), file: r.str(), reason: r.str() };
}

// What the page knows of the game between frames: strings, emitter descriptors, globals, clips, mixer.
export class ServerState {
  constructor() { this.reset(); }
  /**
   * Makes new containers instead of emptying the old ones, so a reference taken to one before a
   * reset goes stale.
   */
  reset() {
    this.strings = [];
    this.emitters = new Map();
    this.colors = new Map();
    this.floats = new Map();
    this.vectors = new Map();
    this.keywords = new Set();
    this.clips = new Map();
    this.mixer = { groups: [], params: [] };
    this.isMobile = false;
  }
}

function newItem() {
  return {
    kind: 0, screen: false, role: 0, shape: 0, x: 0, y: 0, rot: 0, sx: 1, sy: 1,
    r: 1, g: 1, b: 1, a: 1, r2: 1, g2: 1, b2: 1, a2: 1, param: 0, param2: 0,
    text: '', fontSize: 16, align: 0, id: 0, births: 0, flags: 0, closed: false,
    pt: 0, pts: 0, pattern: 0, offU: 0, offV: 0,
    clip: false, cx: 0, cy: 0, cw: 0, ch: 0, cs: 0, readOn: 0, tint: 0, tintAlpha: 0,
  };
}

// One decoded frame; its item objects and point array are reused by the next frame decoded into it.
export class Frame {
  /**
   * The arrays only grow; count, pointCount and audioCount say how much of them belongs to the
   * current frame.
   */
  constructor() {
    this.items = [];
    this.count = 0;
    this.points = new Float32Array(4096);
    this.pointCount = 0;
    this.audio = [];
    this.audioCount = 0;
    this.view = { x: 0, y: 0, size: 5, turns: 0, bgRole: 0, r: 0, g: 0, b: 0, a: 1 };
    this.video = { clip: '', playing: false, loop: false, time: 0 };
    this.number = 0; this.dt = 0; this.timeScale = 1; this.width = 0; this.height = 0;
    // The mouse is over something a click reaches.
    this.pointer = false;
  }
  /**
   * A reused item keeps the values of whatever last sat in its slot. readFrame writes only the
   * fields its kind carries, so the others must not be read.
   */
  item(i) {
    while (this.items.length <= i) this.items.push(newItem());
    return this.items[i];
  }
  /**
   * Makes room for n more points of two floats each, doubling until they fit: with 4000 floats
   * used, 100 points need 4200, so 4096 becomes 8192. Points already decoded in this frame are
   * copied over.
   */
  reservePoints(n) {
    if (this.pointCount + n * 2 <= this.points.length) return;
    let size = this.points.length;
    while (size < this.pointCount + n * 2) size *= 2;
    const p = new Float32Array(size);
    p.set(this.points.subarray(0, this.pointCount));
    this.points = p;
  }
  audioCommand(i) {
    while (this.audio.length <= i) this.audio.push({ kind: 0, voice: 0, clip: 0, group: 0, priority: 128, loop: false, volume: 1, pitch: 1, pan: 0, value: 0 });
    return this.audio[i];
  }
}

// What a text or shape must read on: the ground's role and a faint tint's role over it, with the
// tint's alpha; 0 for none.
function readOn(r, it, bits) {
  it.readOn = bits & 3;
  it.tint = (bits >> 2) & 3;
  // The alpha byte is on the wire only when both roles are set: bits 0b0110 give readOn 2, tint 1
  // and one more byte, while 0b0100 has a tint but no ground and reads nothing.
  it.tintAlpha = it.readOn && it.tint ? r.unit8() : 0;
}

function colour(r, it, role) {
  // Only role 0 sends its own red, green and blue. For other roles r, g and b keep old values, and
  // just the alpha is read.
  if (role === 0) { it.r = r.unit8(); it.g = r.unit8(); it.b = r.unit8(); }
  it.a = r.unit8();
}

function placement(r, it) {
  it.x = r.f32(); it.y = r.f32(); it.rot = r.angle();
  // The scale is two full floats for screen items and two half floats otherwise, so it.screen must
  // be set before this runs.
  if (it.screen) { it.sx = r.f32(); it.sy = r.f32(); } else { it.sx = r.f16(); it.sy = r.f16(); }
}

function points(r, frame, it) {
  const n = r.varu();
  frame.reservePoints(n);
  // pt is an index into the float array, not a point number: point k lies at pt + 2k and pt + 2k +
  // 1.
  it.pt = frame.pointCount; it.pts = n;
  // Fetched after reservePoints, which may have replaced the array.
  const p = frame.points;
  for (let i = 0; i < n; i++) { p[frame.pointCount++] = r.f32(); p[frame.pointCount++] = r.f32(); }
}

function descriptor(r) {
  const flags = r.u8();
  const d = { looping: !!(flags & 1), trails: !!(flags & 2) };
  d.lifeMin = r.f32(); d.lifeMax = r.f32();
  d.speedMin = r.f32(); d.speedMax = r.f32();
  d.sizeMin = r.f32(); d.sizeMax = r.f32();
  d.start = [r.unit8(), r.unit8(), r.unit8(), r.unit8()];
  d.endSize = r.f32();
  d.lifeStart = [r.unit8(), r.unit8(), r.unit8(), r.unit8()];
  d.lifeEnd = [r.unit8(), r.unit8(), r.unit8(), r.unit8()];
  d.gravity = r.f32(); d.drag = r.f32(); d.radius = r.f32(); d.spread = r.f32();
  d.shape = r.u8(); d.max = r.u16(); d.trailTime = r.f32();
  d.trailLife = [r.unit8(), r.unit8(), r.unit8(), r.unit8()];
  d.trailTrail = [r.unit8(), r.unit8(), r.unit8(), r.unit8()];
  return d;
}

// Decodes a frame message (type byte already read) into `frame`, updating `state`.
export function readFrame(r, state, frame) {
  frame.number = r.u32(); frame.dt = r.f32(); frame.timeScale = r.f32();
  frame.width = r.u16(); frame.height = r.u16();
  const v = frame.view;
  v.x = r.f32(); v.y = r.f32(); v.size = r.f32(); v.bgRole = r.u8();
  v.r = r.unit8(); v.g = r.unit8(); v.b = r.unit8(); v.a = r.unit8();
  // Bit 0: globals follow; bit 1: the string table restarts; bit 2: a video follows; bit 3: the
  // pointer; bits 4 and 5: the turns. 0x1A thus means one turn, pointer on, and a fresh string
  // table.
  const flags = r.u8();
  frame.pointer = (flags & 8) !== 0;
  v.turns = (flags >> 4) & 3;
  // The table lives across frames and each frame appends to it. Clearing has to come before the
  // new strings, and both before anything below that looks a string up by index.
  if (flags & 2) state.strings.length = 0;
  const newStrings = r.varu();
  for (let i = 0; i < newStrings; i++) state.strings.push(r.str());
  // Globals come as a whole set, so one that is not sent again disappears. Without the flag the
  // earlier ones stay.
  if (flags & 1) {
    state.colors.clear(); state.floats.clear(); state.vectors.clear(); state.keywords.clear();
    let n = r.varu();
    for (let i = 0; i < n; i++) { const k = state.strings[r.varu()]; state.colors.set(k, [r.unit8(), r.unit8(), r.unit8(), r.unit8()]); }
    n = r.varu();
    for (let i = 0; i < n; i++) { const k = state.strings[r.varu()]; state.floats.set(k, r.f32()); }
    n = r.varu();
    for (let i = 0; i < n; i++) { const k = state.strings[r.varu()]; state.vectors.set(k, [r.f32(), r.f32(), r.f32(), r.f32()]); }
    n = r.varu();
    for (let i = 0; i < n; i++) state.keywords.add(state.strings[r.varu()]);
  }
  const vid = frame.video;
  if (flags & 4) {
    vid.clip = state.strings[r.varu()] ?? ''; const vf = r.u8(); vid.playing = !!(vf & 1); vid.loop = !!(vf & 2); vid.time = r.f32();
  } else {
    vid.clip = ''; vid.playing = false;
  }
  const descriptors = r.varu();
  // A descriptor stays under its id for later frames until it is sent again or the state is reset.
  for (let i = 0; i < descriptors; i++) { const id = r.varu(); state.emitters.set(id, descriptor(r)); }

  const count = r.varu();
  frame.count = count;
  frame.pointCount = 0;
  for (let i = 0; i < count; i++) {
    const it = frame.item(i);
    // Bits 0 to 2 hold the kind, 3 the screen flag, 4 and 5 the role, 6 the clip and 7 a text's
    // outline. 0x59 is a clipped text on screen with role 1.
    const head = r.u8();
    const kind = head & 7;
    it.kind = kind; it.screen = !!(head & 8); it.role = (head >> 4) & 3; it.clip = !!(head & 64);
    switch (kind) {
      case KIND.shape: {
        const shape = r.u8();
        // The shape's top bit is no part of its number: it tells that a read-on byte follows the
        // parameter.
        it.shape = shape & 127; placement(r, it); colour(r, it, it.role); it.param = r.f16();
        readOn(r, it, shape & 128 ? r.u8() : 0);
        break;
      }
      case KIND.text: {
        it.text = state.strings[r.varu()] ?? ''; placement(r, it); colour(r, it, it.role);
        it.fontSize = r.u16();
        const align = r.u8();
        it.align = align & 15;
        // An outline's alpha, when the text has one.
        it.outline = head & 128 ? r.unit8() : 0;
        readOn(r, it, align >> 4);
        break;
      }
      case KIND.emitter:
        it.id = r.varu(); it.x = r.f32(); it.y = r.f32(); it.rot = r.angle(); it.births = r.varu(); it.flags = r.u8();
        break;
      case KIND.line:
        it.id = r.varu(); colour(r, it, it.role);
        // The second colour follows the same rule as the first: its red, green and blue come only
        // with role 0, its alpha regardless.
        if (it.role === 0) { it.r2 = r.unit8(); it.g2 = r.unit8(); it.b2 = r.unit8(); }
        it.a2 = r.unit8();
        it.param = r.f16(); it.param2 = r.f16(); it.closed = (r.u8() & 1) === 1;
        points(r, frame, it);
        break;
      case KIND.points:
        it.shape = r.u8(); colour(r, it, it.role); it.param = r.f16(); points(r, frame, it);
        break;
      case KIND.mesh:
        it.pattern = r.u8(); placement(r, it); colour(r, it, it.role); it.param = r.f16();
        it.offU = r.u16() / 65535; it.offV = r.u16() / 65535;
        break;
      default:
        // Items carry no length, so an unknown kind cannot be skipped and decoding has to stop.
        throw new Error('unknown item kind ' + kind);
    }
    if (it.clip) { it.cx = r.f32(); it.cy = r.f32(); it.cw = r.f32(); it.ch = r.f32(); it.cs = r.f16(); }
  }

  const audio = r.varu();
  frame.audioCount = audio;
  for (let i = 0; i < audio; i++) {
    const c = frame.audioCommand(i);
    c.kind = r.u8();
    // A mixer command names no voice, so it must leave before the voice is read.
    if (c.kind === AUDIO.setMixer) { c.clip = r.varu(); c.value = r.f32(); continue; }
    c.voice = r.varu();
    switch (c.kind) {
      case AUDIO.play: case AUDIO.playOneShot:
        c.clip = r.varu(); c.group = r.u8(); c.priority = r.u8(); c.loop = r.u8() === 1;
        c.volume = r.f32(); c.pitch = r.f32(); c.pan = r.f32(); c.value = r.f32();
        break;
      case AUDIO.setVolume: c.volume = r.f32(); break;
      case AUDIO.setPitch: c.pitch = r.f32(); break;
      case AUDIO.setPan: c.pan = r.f32(); break;
      // Stop, pause and resume carry nothing beyond the voice.
      default: break;
    }
  }
}

export function readCatalogue(r, state) {
  const n = r.varu();
  for (let i = 0; i < n; i++) {
    const clip = { id: r.varu(), name: r.str(), duration: r.f32(), echoDelay: r.f32(), echoFeedback: r.f32(), notes: [] };
    const notes = r.varu();
    for (let k = 0; k < notes; k++) {
      clip.notes.push({
        start: r.f32(), length: r.f32(), wave: r.u8(), freq: r.f32(), endFreq: r.f32(), gain: r.f32(),
        attack: r.f32(), decay: r.f32(), release: r.f32(), pan: r.f32(), lowPass: r.f32(),
      });
    }
    state.clips.set(clip.id, clip);
  }
  // Clips that play another clip's buffer backwards.
  const reversed = r.pos < r.bytes.length ? r.varu() : 0;
  // This runs once the clips are in the map, so their order does not matter. Both numbers are read
  // even for an unknown id, which keeps the reader in step.
  for (let i = 0; i < reversed; i++) {
    const id = r.varu(), forward = r.varu();
    const clip = state.clips.get(id);
    if (clip) clip.reversedOf = forward;
  }
}

export function readMixer(r, state) {
  const groups = [];
  let n = r.varu();
  for (let i = 0; i < n; i++) groups.push({ id: r.u8(), parent: r.u8(), name: r.str() });
  const params = [];
  n = r.varu();
  for (let i = 0; i < n; i++) params.push({ id: r.varu(), group: r.u8(), kind: r.u8(), value: r.f32(), name: r.str() });
  // Replaced only after both lists are read, so a message that breaks off leaves the old mixer in
  // place.
  state.mixer = { groups, params };
}

// Builds input messages: events are written into a body, and take() puts the header in front.
export class InputWriter {
  constructor() {
    this.body = new Uint8Array(4096);
    this.view = new DataView(this.body.buffer);
    this.pos = 0;
    this.count = 0;
  }
  /**
   * The write methods do not check for room, so the caller has to look here before starting an
   * event. Up to position 4000 at least 96 bytes are left, and a pointer event takes 10.
   */
  get full() { return this.count >= 250 || this.pos > 4000; }
  get empty() { return this.count === 0; }
  /**
   * Starts an event and counts it; its fields must follow through u8, u16 and f32, which do not
   * count.
   */
  ev(kind) { this.view.setUint8(this.pos++, kind); this.count++; }
  u8(v) { this.view.setUint8(this.pos++, v); }
  u16(v) { this.view.setUint16(this.pos, v, true); this.pos += 2; }
  f32(v) { this.view.setFloat32(this.pos, v, true); this.pos += 4; }
  pointer(kind, slot, x, y) { this.ev(kind); this.u8(slot); this.f32(x); this.f32(y); }
  // The message so far, and a fresh start. The event count is a varint: one byte below 128.
  take() {
    // 200 events become the bytes 0xC8 and 0x01: 72 with the top bit set, then 1 * 128.
    const head = this.count < 128 ? [MSG.input, this.count] : [MSG.input, (this.count & 0x7f) | 0x80, this.count >> 7];
    // A copy, so the body can be written again while the message is still in use.
    const out = new Uint8Array(head.length + this.pos);
    out.set(head);
    out.set(this.body.subarray(0, this.pos), head.length);
    this.pos = 0;
    this.count = 0;
    return out;
  }
}

/**
 * Twelve bytes at fixed offsets. The ratio's float starts at the odd offset 7, which a DataView
 * allows and a Float32Array would not.
 */
export function pageHello(width, height, dpr, touch, hidden) {
  const out = new Uint8Array(12);
  const v = new DataView(out.buffer);
  v.setUint8(0, MSG.pageHello);
  v.setUint16(1, VERSION, true);
  v.setUint16(3, width, true);
  v.setUint16(5, height, true);
  v.setFloat32(7, dpr, true);
  v.setUint8(11, (touch ? 1 : 0) | (hidden ? 2 : 0));
  return out;
}
