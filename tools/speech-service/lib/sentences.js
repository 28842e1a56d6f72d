'use strict';

// Gathers streamed text pieces into whole sentences, so that each sentence can
// be synthesised as soon as its last piece has arrived.
//
// A sentence ends at ".", "!", "?", ";" or "…" (optionally followed by closing
// quotes or brackets) once a blank follows, at a line break, or right after a
// CJK full stop, exclamation or question mark. A terminator at the very end of
// the gathered text is not taken as an end yet ("3." may go on with "5"); the
// next piece or the end of the stream decides. Text that grows past
// `maxLength` without an end is cut at its last blank so that synthesis never
// waits for long.

const END = /[.!?;…]+["'”’»)\]]*\s|[\n\r]|[。！？]/u;
const SPEAKABLE = /[\p{L}\p{N}]/u;

class SentenceGatherer {
  constructor(maxLength = 400) {
    this.maxLength = maxLength;
    this.buffer = '';
  }

  /** Adds a piece and returns the sentences it completed, in order. */
  push(text) {
    this.buffer += text;
    const out = [];
    for (;;) {
      const m = END.exec(this.buffer);
      let cut;
      if (m) {
        cut = m.index + m[0].length;
      } else if (this.buffer.length > this.maxLength) {
        const blank = this.buffer.lastIndexOf(' ', this.maxLength);
        cut = blank > 0 ? blank + 1 : this.maxLength;
      } else {
        break;
      }
      const sentence = this.buffer.slice(0, cut).trim();
      this.buffer = this.buffer.slice(cut);
      if (SPEAKABLE.test(sentence)) out.push(sentence);
    }
    return out;
  }

  /** Returns what is left as a last sentence (or null) and empties the gatherer. */
  flush() {
    const rest = this.buffer.trim();
    this.buffer = '';
    return SPEAKABLE.test(rest) ? rest : null;
  }
}

module.exports = { SentenceGatherer };
