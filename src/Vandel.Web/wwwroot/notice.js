// The note the page shows while the game's saves do not reach the disk: what failed, where, and
// that nothing is lost yet. It sits over the game, which plays on beneath it, and never catches a
// finger or a click; it goes as soon as a save lands.

import { t, onLanguage } from './texts.js';

const box = document.getElementById('notice');
const title = document.getElementById('notice-title');
const text = document.getElementById('notice-text');
const kept = document.getElementById('notice-kept');

// The trouble shown, kept to say it again when the language changes.
let shown = null;

// trouble: { failing, folder, file, reason } from the game, or null to clear the note.
export function showSaveTrouble(trouble) {
  shown = trouble && trouble.failing ? trouble : null;
  write();
}

function write() {
  if (!box) return;
  if (!shown) {
    box.hidden = true;
    return;
  }
  // Plain text only: nothing from the network becomes markup. The reason is the system's own words.
  title.textContent = t('saveTitle');
  text.textContent = t('saveCannot', { file: shown.file || t('itsSave'), folder: shown.folder, reason: shown.reason });
  kept.textContent = t('saveKept');
  box.hidden = false;
}

onLanguage(write);
