// The note the page shows while the game's saves do not reach the disk: what failed, where, and
// that nothing is lost yet. It sits over the game, which plays on beneath it, and never catches a
// finger or a click; it goes as soon as a save lands.

const box = document.getElementById('notice');
const title = document.getElementById('notice-title');
const text = document.getElementById('notice-text');
const kept = document.getElementById('notice-kept');

// trouble: { failing, folder, file, reason } from the game, or null to clear the note.
export function showSaveTrouble(trouble) {
  if (!box) return;
  if (!trouble || !trouble.failing) {
    box.hidden = true;
    return;
  }
  // Plain text only: nothing from the network becomes markup.
  title.textContent = 'Progress is not being saved';
  text.textContent = `The game cannot write ${trouble.file || 'its save'} in ${trouble.folder}: ${trouble.reason}`;
  kept.textContent = 'Your progress is kept in memory, and every save tries again.';
  box.hidden = false;
}
