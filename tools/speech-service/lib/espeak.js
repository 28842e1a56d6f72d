'use strict';

// Speech synthesis with the espeak-ng program. The program is always started
// with an argument array (never through a shell) and the text goes in on
// standard input, so no text can change what is run.

const { spawn } = require('node:child_process');
const { parseWav } = require('./audio');

const PROGRAM = 'espeak-ng';
const DEFAULT_WPM = 175;
const MIN_WPM = 80;
const MAX_WPM = 450;
const SYNTH_TIMEOUT_MS = 30000;
const MAX_OUTPUT_BYTES = 64 * 1024 * 1024;

function run(args, input, timeoutMs = SYNTH_TIMEOUT_MS) {
  return new Promise((resolve, reject) => {
    let child;
    try {
      child = spawn(PROGRAM, args, { stdio: ['pipe', 'pipe', 'pipe'], shell: false });
    } catch (err) {
      reject(err);
      return;
    }
    const out = [];
    let outBytes = 0;
    let errText = '';
    let settled = false;
    const finish = (err, value) => {
      if (settled) return;
      settled = true;
      clearTimeout(timer);
      if (err) reject(err);
      else resolve(value);
    };
    const timer = setTimeout(() => {
      child.kill('SIGKILL');
      finish(new Error(`${PROGRAM} took longer than ${timeoutMs} ms`));
    }, timeoutMs);
    child.on('error', (err) => finish(err));
    child.stdout.on('data', (d) => {
      outBytes += d.length;
      if (outBytes > MAX_OUTPUT_BYTES) {
        child.kill('SIGKILL');
        finish(new Error(`${PROGRAM} output exceeds ${MAX_OUTPUT_BYTES} bytes`));
        return;
      }
      out.push(d);
    });
    child.stderr.on('data', (d) => {
      if (errText.length < 2000) errText += d.toString('utf8');
    });
    child.on('close', (code, signal) => {
      if (code === 0) finish(null, Buffer.concat(out));
      else finish(new Error(`${PROGRAM} exited with ${signal || code}: ${errText.trim()}`));
    });
    child.stdin.on('error', () => {}); // a failing child is reported by 'close'
    child.stdin.end(input ?? '', 'utf8');
  });
}

/** Lower-cases a voice or language tag and writes "_" as "-" ("en_US" -> "en-us"). */
function normalizeTag(tag) {
  return String(tag).trim().toLowerCase().replace(/_/g, '-');
}

/**
 * The voices and variants espeak-ng offers, read once from `--voices`.
 * A voice is looked up by its language ("en-us"), one of its other languages
 * ("en"), its name ("English_(America)") or its file ("gmw/en-US"), in any
 * letter case, optionally followed by "+variant" ("en-us+f3").
 */
class VoiceCatalog {
  constructor(voiceListing, variantListing) {
    this.byKey = new Map(); // key -> { file, rank }
    this.variants = new Set();
    for (const entry of parseListing(voiceListing)) {
      this._add(entry.language, entry.file, 0);
      this._add(entry.name, entry.file, 0);
      this._add(entry.file, entry.file, 0);
      for (const other of entry.others) this._add(other.language, entry.file, other.priority);
    }
    for (const entry of parseListing(variantListing)) {
      const base = entry.file.split('/').pop();
      if (base) this.variants.add(base.toLowerCase());
    }
  }

  _add(key, file, rank) {
    if (!key) return;
    const k = normalizeTag(key);
    const known = this.byKey.get(k);
    if (!known || rank < known.rank) this.byKey.set(k, { file, rank });
  }

  get size() {
    return this.byKey.size;
  }

  /** Gives the argument for `-v` of a voice tag, or null when it names no voice. */
  resolveVoice(tag) {
    if (typeof tag !== 'string' || tag.trim() === '') return null;
    const [name, variant, ...rest] = normalizeTag(tag).split('+');
    if (rest.length > 0) return null;
    if (variant !== undefined && !this.variants.has(variant)) return null;
    const hit = this.byKey.get(name);
    if (!hit) return null;
    return variant ? `${hit.file}+${variant}` : hit.file;
  }

  /**
   * Gives the argument for `-v` of a language tag, or null. A tag that is not
   * found is shortened subtag by subtag ("pt-BR-x-foo" -> "pt-br" -> "pt").
   */
  resolveLanguage(tag) {
    if (typeof tag !== 'string' || !/^[a-z]{2,3}([-_][a-z0-9]{1,8})*$/i.test(tag.trim())) return null;
    let name = normalizeTag(tag);
    for (;;) {
      const hit = this.byKey.get(name);
      if (hit) return hit.file;
      const dash = name.lastIndexOf('-');
      if (dash <= 0) return null;
      name = name.slice(0, dash);
    }
  }
}

function parseListing(text) {
  const entries = [];
  for (const line of String(text).split('\n').slice(1)) {
    const cols = line.trim().split(/\s+/);
    if (cols.length < 5) continue;
    const [, language, , name, file, ...rest] = cols;
    if (file.startsWith('mb/')) continue; // MBROLA voices need extra data files
    const others = [];
    for (const m of rest.join('').matchAll(/\(([^\s()]+)\s*(\d+)\)/g)) {
      others.push({ language: m[1], priority: Number(m[2]) });
    }
    entries.push({ language, name, file, others });
  }
  return entries;
}

async function loadVoiceCatalog() {
  const [voices, variants] = await Promise.all([
    run(['--voices'], '', 10000),
    run(['--voices=variant'], '', 10000),
  ]);
  return new VoiceCatalog(voices.toString('utf8'), variants.toString('utf8'));
}

/** Maps a stream speed (1.0 = normal) to espeak-ng's words per minute. */
function speedToWpm(speed) {
  const wpm = Math.round(DEFAULT_WPM * (Number.isFinite(speed) && speed > 0 ? speed : 1));
  return Math.min(MAX_WPM, Math.max(MIN_WPM, wpm));
}

/**
 * Synthesises one sentence.
 * @returns {Promise<{sampleRate: number, samples: Int16Array}>}
 */
async function synthesize(text, voice, wpm) {
  const wav = await run(['--stdout', '-b', '1', '-v', voice, '-s', String(wpm), '--stdin'], text);
  return parseWav(wav);
}

module.exports = { VoiceCatalog, loadVoiceCatalog, synthesize, speedToWpm, normalizeTag };
