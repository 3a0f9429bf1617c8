// The clips' synthesis off the page's main thread: a module worker that makes each clip the page
// asks for, with the very code the page would run (audio.js), in the order asked (shortest first,
// a clip wanted now in front), and hands its samples back. It makes one clip a task, so a new
// catalogue or a clip wanted now is heard between two clips.

import { synthSteps, reversed } from './audio.js';

// Buffers of plain arrays, shaped as the synthesis writes into an AudioBuffer.
function maker(rate) {
  return {
    sampleRate: rate,
    createBuffer(channels, length, sampleRate) {
      const data = [];
      for (let c = 0; c < channels; c++) data.push(new Float32Array(length));
      return { numberOfChannels: channels, length, sampleRate, getChannelData: (c) => data[c], data };
    },
  };
}

let clips = new Map(), queue = [], rates = null, busy = false;
// Forward clips a reversal is still to be made of, by id.
const forwards = new Map();

self.onmessage = (e) => {
  const m = e.data;
  if (m.clips) {
    clips = new Map(m.clips.map((c) => [c.id, c]));
    queue = m.queue;
    rates = m.rates;
    forwards.clear();
  }
  if (m.front !== undefined) queue = [m.front, ...queue.filter((q) => q !== m.front)];
  if (!busy && queue.length) { busy = true; setTimeout(step, 0); }
};

function step() {
  const id = queue.shift();
  const clip = clips.get(id);
  if (clip) {
    const at = maker(clip.duration > rates.longClip ? rates.long : rates.normal);
    const forward = clip.reversedOf ? forwards.get(clip.reversedOf) : null;
    let b;
    if (forward) b = reversed(at, forward);
    else {
      const steps = synthSteps(at, clip, clips);
      let r = steps.next();
      while (!r.done) r = steps.next();
      b = r.value;
    }
    const reversedLater = queue.some((q) => clips.get(q)?.reversedOf === id);
    if (reversedLater) forwards.set(id, b);
    const channels = b.data.map((d) => (reversedLater ? d.slice() : d));
    self.postMessage({ id, signature: clip.signature, rate: b.sampleRate, length: b.length, channels }, channels.map((d) => d.buffer));
  }
  if (queue.length) setTimeout(step, 0);
  else busy = false;
}
