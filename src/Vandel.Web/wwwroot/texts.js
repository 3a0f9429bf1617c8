// The page's own words (what it says of the connection, of the game's end, of saves), in each of
// the game's six languages, all here. The game tells the page its language; until it does, the
// page goes by the language it was last told, else the browser's, else English.

export const TEXTS = {
  en: {
    connecting: 'Connecting…',
    starting: 'Starting the game…',
    reconnecting: 'Connection lost. Reconnecting…',
    refused: 'The game did not let this page in. Open the address the game printed when it started.',
    noKey: 'This address lacks its key. Open the address the game printed when it started (it ends in ?t=…).',
    stopped: 'The game has stopped.',
    tryAgain: 'Try again',
    quit: 'You quit the game.',
    ended: 'The game has ended.',
    quitElsewhere: 'The game was quit in another tab.',
    runThis: 'To play again, run this on the computer that ran it, then open the address it prints:',
    asBefore: 'To play again, start it on that computer as you did before, then open the address it prints.',
    replaced: 'The game moved to another tab.',
    playHere: 'Play here',
    takingBack: 'Taking the game back…',
    outdated: 'This page is older than the game. Reload it.',
    saveTitle: 'Progress is not being saved',
    saveCannot: 'The game cannot write {file} in {folder}: {reason}',
    itsSave: 'its save',
    saveKept: 'Your progress is kept in memory, and every save tries again.',
  },
  fr: {
    connecting: 'Connexion…',
    starting: 'Lancement du jeu…',
    reconnecting: 'Connexion perdue. Reconnexion…',
    refused: 'Le jeu n’a pas laissé entrer cette page. Ouvrez l’adresse que le jeu a affichée à son lancement.',
    noKey: 'Il manque sa clé à cette adresse. Ouvrez l’adresse que le jeu a affichée à son lancement (elle finit par ?t=…).',
    stopped: 'Le jeu s’est arrêté.',
    tryAgain: 'Réessayer',
    quit: 'Vous avez quitté le jeu.',
    ended: 'Le jeu est fermé.',
    quitElsewhere: 'Le jeu a été quitté dans un autre onglet.',
    runThis: 'Pour rejouer, lancez ceci sur l’ordinateur où il tournait, puis ouvrez l’adresse qu’il affiche\u00a0:',
    asBefore: 'Pour rejouer, relancez-le sur cet ordinateur comme la dernière fois, puis ouvrez l’adresse qu’il affiche.',
    replaced: 'Le jeu est passé dans un autre onglet.',
    playHere: 'Jouer ici',
    takingBack: 'Reprise du jeu…',
    outdated: 'Cette page est plus ancienne que le jeu. Rechargez-la.',
    saveTitle: 'La progression n’est pas enregistrée',
    saveCannot: 'Le jeu ne peut pas écrire {file} dans {folder}\u00a0: {reason}',
    itsSave: 'sa sauvegarde',
    saveKept: 'Votre progression est gardée en mémoire, et chaque sauvegarde réessaie.',
  },
  es: {
    connecting: 'Conectando…',
    starting: 'Iniciando el juego…',
    reconnecting: 'Se perdió la conexión. Reconectando…',
    refused: 'El juego no dejó entrar a esta página. Abre la dirección que el juego mostró al iniciarse.',
    noKey: 'A esta dirección le falta su clave. Abre la dirección que el juego mostró al iniciarse (termina en ?t=…).',
    stopped: 'El juego se ha detenido.',
    tryAgain: 'Reintentar',
    quit: 'Has salido del juego.',
    ended: 'El juego se ha cerrado.',
    quitElsewhere: 'Se salió del juego en otra pestaña.',
    runThis: 'Para volver a jugar, ejecuta esto en el ordenador donde se ejecutaba y abre la dirección que muestre:',
    asBefore: 'Para volver a jugar, inícialo en ese ordenador como la otra vez y abre la dirección que muestre.',
    replaced: 'El juego pasó a otra pestaña.',
    playHere: 'Jugar aquí',
    takingBack: 'Recuperando el juego…',
    outdated: 'Esta página es más antigua que el juego. Recárgala.',
    saveTitle: 'El progreso no se está guardando',
    saveCannot: 'El juego no puede escribir {file} en {folder}: {reason}',
    itsSave: 'su partida guardada',
    saveKept: 'Tu progreso se conserva en memoria y cada guardado vuelve a intentarlo.',
  },
  it: {
    connecting: 'Connessione…',
    starting: 'Avvio del gioco…',
    reconnecting: 'Connessione persa. Riconnessione…',
    refused: 'Il gioco non ha fatto entrare questa pagina. Apri l’indirizzo che il gioco ha mostrato all’avvio.',
    noKey: 'A questo indirizzo manca la sua chiave. Apri l’indirizzo che il gioco ha mostrato all’avvio (finisce con ?t=…).',
    stopped: 'Il gioco si è fermato.',
    tryAgain: 'Riprova',
    quit: 'Sei uscito dal gioco.',
    ended: 'Il gioco è stato chiuso.',
    quitElsewhere: 'Il gioco è stato chiuso in un’altra scheda.',
    runThis: 'Per giocare di nuovo, esegui questo sul computer dove girava, poi apri l’indirizzo che mostra:',
    asBefore: 'Per giocare di nuovo, avvialo su quel computer come la volta scorsa, poi apri l’indirizzo che mostra.',
    replaced: 'Il gioco è passato a un’altra scheda.',
    playHere: 'Gioca qui',
    takingBack: 'Ripresa del gioco…',
    outdated: 'Questa pagina è più vecchia del gioco. Ricaricala.',
    saveTitle: 'I progressi non vengono salvati',
    saveCannot: 'Il gioco non può scrivere {file} in {folder}: {reason}',
    itsSave: 'il suo salvataggio',
    saveKept: 'I tuoi progressi restano in memoria e ogni salvataggio riprova.',
  },
  de: {
    connecting: 'Verbinden…',
    starting: 'Das Spiel startet…',
    reconnecting: 'Verbindung verloren. Verbinde erneut…',
    refused: 'Das Spiel hat diese Seite nicht hereingelassen. Öffne die Adresse, die das Spiel beim Start ausgegeben hat.',
    noKey: 'Dieser Adresse fehlt ihr Schlüssel. Öffne die Adresse, die das Spiel beim Start ausgegeben hat (sie endet auf ?t=…).',
    stopped: 'Das Spiel läuft nicht mehr.',
    tryAgain: 'Erneut versuchen',
    quit: 'Du hast das Spiel beendet.',
    ended: 'Das Spiel wurde beendet.',
    quitElsewhere: 'Das Spiel wurde in einem anderen Tab beendet.',
    runThis: 'Um wieder zu spielen, führe dies auf dem Computer aus, auf dem es lief, und öffne dann die Adresse, die es ausgibt:',
    asBefore: 'Um wieder zu spielen, starte es auf diesem Computer wie beim letzten Mal und öffne dann die Adresse, die es ausgibt.',
    replaced: 'Das Spiel ist in einen anderen Tab gewechselt.',
    playHere: 'Hier spielen',
    takingBack: 'Das Spiel wird zurückgeholt…',
    outdated: 'Diese Seite ist älter als das Spiel. Lade sie neu.',
    saveTitle: 'Der Fortschritt wird nicht gespeichert',
    saveCannot: 'Das Spiel kann {file} nicht in {folder} schreiben: {reason}',
    itsSave: 'seinen Spielstand',
    saveKept: 'Dein Fortschritt bleibt im Speicher, und jedes Speichern versucht es erneut.',
  },
  tr: {
    connecting: 'Bağlanılıyor…',
    starting: 'Oyun başlatılıyor…',
    reconnecting: 'Bağlantı koptu. Yeniden bağlanılıyor…',
    refused: 'Oyun bu sayfayı içeri almadı. Oyunun başlarken yazdığı adresi açın.',
    noKey: 'Bu adresin anahtarı eksik. Oyunun başlarken yazdığı adresi açın (?t=… ile biter).',
    stopped: 'Oyun durdu.',
    tryAgain: 'Tekrar dene',
    quit: 'Oyundan çıktınız.',
    ended: 'Oyun kapandı.',
    quitElsewhere: 'Oyundan başka bir sekmede çıkıldı.',
    runThis: 'Yeniden oynamak için bunu oyunu çalıştıran bilgisayarda çalıştırın, ardından yazdığı adresi açın:',
    asBefore: 'Yeniden oynamak için oyunu o bilgisayarda önceki gibi başlatın, ardından yazdığı adresi açın.',
    replaced: 'Oyun başka bir sekmeye geçti.',
    playHere: 'Burada oyna',
    takingBack: 'Oyun geri alınıyor…',
    outdated: 'Bu sayfa oyundan eski. Sayfayı yeniden yükleyin.',
    saveTitle: 'İlerleme kaydedilmiyor',
    saveCannot: 'Oyun {folder} içine {file} yazamıyor: {reason}',
    itsSave: 'kayıt dosyasını',
    saveKept: 'İlerlemeniz bellekte tutuluyor ve her kayıt yeniden deneniyor.',
  },
};

/**
 * guess() reads this storage entry and setLanguage() writes it. Under another name, languages
 * already stored would go unread and the page would start in the browser's language again.
 */
const REMEMBERED = 'vandel.language';
/**
 * Callbacks run in the order they were added. Nothing here takes one out, and one added twice runs
 * twice, so register once and not at every redraw.
 */
const listeners = [];
/**
 * Set while the module loads, so TEXTS and REMEMBERED must stand above this line: functions are
 * hoisted, but a const cannot be read before its own line has run. For REMEMBERED the mistake
 * would be silent, as the catch in guess() would swallow the error and skip the remembered
 * language. The value is always a key of TEXTS, here and in setLanguage(), so TEXTS[current]
 * exists.
 */
let current = guess();
// Browsers and screen readers go by this attribute for pronunciation and hyphenation, so it must
// change together with the current language, as it does in setLanguage().
document.documentElement.lang = current;

// One of the six, from a tag such as "fr" or "pt-BR"; null for any other.
function known(tag) {
  // What stands before the first hyphen decides, in lower case: "FR-ca" gives "fr", which is
  // found, and "pt-BR" gives "pt", which is not. "fr_CA", with an underscore, is not split and
  // finds nothing.
  const base = String(tag ?? '').toLowerCase().split('-')[0];
  // Own keys only: a plain lookup would also find what objects inherit, and a tag such as
  // "constructor" would pass for a language.
  return Object.hasOwn(TEXTS, base) ? base : null;
}

/**
 * The first tag that known() accepts wins. With nothing stored and a browser listing "pt-BR",
 * "de-AT", "en", the first gives null and the second "de", so the page starts in German.
 */
function guess() {
  let remembered = null;
  // Reading storage can throw where the browser blocks it. Uncaught, that would stop this module
  // from loading, and with it whatever imports it.
  try { remembered = localStorage.getItem(REMEMBERED); } catch { /* storage refused */ }
  // The stored value is checked like the browser's tags, so one that is no key of TEXTS is passed
  // over. An empty browser list adds nothing and leads to English below.
  for (const tag of [remembered, ...(navigator.languages ?? [navigator.language])]) {
    const k = known(tag);
    if (k) return k;
  }
  return 'en';
}

/** The language the page speaks now. */
export function language() { return current; }

/** The game's language, as it tells it: one the page lacks (or none) leaves the page as it is. */
export function setLanguage(tag) {
  const k = known(tag);
  // The game may repeat its language freely: a repeat stores nothing and calls no listener.
  if (!k || k === current) return;
  // Changed before the listeners run, since one that calls t() or language() must already get the
  // new language.
  current = k;
  document.documentElement.lang = k;
  // A failed write costs only the memory of the choice: this page has already changed.
  try { localStorage.setItem(REMEMBERED, k); } catch { /* storage refused */ }
  for (const f of listeners) f();
}

/** Called after every change of language, to say again what is on screen. */
export function onLanguage(f) { listeners.push(f); }

/** A text in the current language, its {names} filled from `values` as plain text (never read as patterns). */
export function t(key, values) {
  // A text missing from the current language shows in English, and a key missing there too shows
  // as its own name, not as undefined.
  const text = TEXTS[current][key] ?? TEXTS.en[key] ?? key;
  // Placeholders go by name, so each language can order them as its grammar asks: the Turkish
  // saveCannot has {folder} before {file}. A name that values lacks stays as written, braces
  // included. The replacement is a function because in a replacement string "$&" would mean the
  // matched text. It is a single pass, so braces inside a value are not filled in turn.
  return values ? text.replace(/\{(\w+)\}/g, (m, name) => (Object.hasOwn(values, name) ? String(values[name]) : m)) : text;
}
