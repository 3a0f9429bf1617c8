// The dissolve's stretch off the page's thread: a module worker that lays a dissolve's mask and
// stretches it over the part of the canvas it covers, as the renderer would (dissolve.js), and
// hands the picture back. The renderer lays the last picture it got 1:1 every frame, and asks for
// the next when the mask or the mesh's place changes.

import { paintMask, stretch } from './dissolve.js';

// Per dissolve (its item and pass): its mask's picture and the field it keeps.
const pics = new Map();

self.onmessage = (e) => {
  const q = e.data;
  let pic = pics.get(q.key);
  if (!pic) {
    if (pics.size > 16) pics.clear();
    pic = { tile: null, img: null, sig: '', field: '', noise: null, fade: null, out: null };
    pics.set(q.key, pic);
  }
  if (!pic.tile || pic.tile.width !== q.tw || pic.tile.height !== q.th) {
    pic.tile = new OffscreenCanvas(q.tw, q.th);
    pic.img = pic.tile.getContext('2d').createImageData(q.tw, q.th);
    pic.sig = '';
  }
  if (pic.sig !== q.sig) {
    pic.sig = q.sig;
    paintMask(pic, pic.img.data, q.tw, q.th, q.su, q.sv, q.r, q.g, q.b, q.amount);
    pic.tile.getContext('2d').putImageData(pic.img, 0, 0);
  }
  if (!pic.out || pic.out.width !== q.w || pic.out.height !== q.h) pic.out = new OffscreenCanvas(q.w, q.h);
  stretch(pic.out.getContext('2d'), pic.tile, q.tw, q.th, q.m, q.x0, q.y0);
  const bitmap = pic.out.transferToImageBitmap();
  self.postMessage({ key: q.key, placed: q.placed, x0: q.x0, y0: q.y0, bitmap }, [bitmap]);
};
