'use strict';

// WAV parsing and resampling of synthesiser output.

const { test } = require('node:test');
const assert = require('node:assert/strict');
const { parseWav, resample, toPcm16le, splitChunks } = require('../lib/audio');

/**
 * Builds a 44-byte header followed by the samples. The data is written as 16-bit whatever `bits`
 * says, so that option changes one header field only, and dataSize lets the header claim a length
 * the data does not have.
 */
function wav({ rate = 22050, channels = 1, bits = 16, frames = [], dataSize = null }) {
  const data = Buffer.alloc(frames.length * channels * 2);
  // Each frame holds one value per channel, so flattening interleaves them: [[100, 300], [-10,
  // -30]] is stored as 100, 300, -10, -30.
  frames.flat().forEach((v, i) => data.writeInt16LE(v, 2 * i));
  const head = Buffer.alloc(44);
  head.write('RIFF', 0, 'latin1');
  head.writeUInt32LE(0x7ffff024, 4);
  head.write('WAVEfmt ', 8, 'latin1');
  head.writeUInt32LE(16, 16);
  head.writeUInt16LE(1, 20);
  head.writeUInt16LE(channels, 22);
  head.writeUInt32LE(rate, 24);
  head.writeUInt32LE(rate * channels * 2, 28);
  head.writeUInt16LE(channels * 2, 32);
  head.writeUInt16LE(bits, 34);
  head.write('data', 36, 'latin1');
  head.writeUInt32LE(dataSize ?? data.length, 40);
  return Buffer.concat([head, data]);
}

function tone(freq, rate, seconds, amplitude = 10000) {
  const out = new Int16Array(Math.round(rate * seconds));
  for (let i = 0; i < out.length; i++) out[i] = Math.round(amplitude * Math.sin((2 * Math.PI * freq * i) / rate));
  return out;
}

const rms = (s, from = 0, to = s.length) => {
  let sum = 0;
  for (let i = from; i < to; i++) sum += s[i] * s[i];
  return Math.sqrt(sum / (to - from));
};

test('a streamed WAV with a placeholder data size gives the samples that are there', () => {
  const parsed = parseWav(wav({ frames: [[1], [-2], [300]], dataSize: 0x7ffff000 }));
  assert.equal(parsed.sampleRate, 22050);
  assert.deepEqual([...parsed.samples], [1, -2, 300]);
});

test('stereo is mixed down to mono', () => {
  assert.deepEqual([...parseWav(wav({ channels: 2, frames: [[100, 300], [-10, -30]] })).samples], [200, -20]);
});

// The last case cuts the buffer at byte 36, just before the "data" tag, so the format chunk is
// complete and nothing follows it.
for (const [name, buf, message] of [
  ['text', Buffer.from('not a wav file at all'), /RIFF/],
  ['8-bit audio', wav({ bits: 8, frames: [[1]] }), /unsupported/],
  ['a header only', wav({ frames: [] }).subarray(0, 36), /no data chunk/],
]) {
  test(`${name} is refused with a clear error`, () => assert.throws(() => parseWav(buf), message));
}

for (const outRate of [16000, 24000, 44100]) {
  test(`resampling 22050 -> ${outRate} keeps length, pitch and loudness of a 440 Hz tone`, () => {
    const out = resample(tone(440, 22050, 1), 22050, outRate);
    assert.ok(Math.abs(out.length - outRate) <= 1);
    // Drops a tenth of a second at each end, where the resampler has no neighbouring samples on
    // one side.
    const mid = out.subarray(outRate / 10, out.length - outRate / 10);
    let crossings = 0;
    for (let i = 1; i < mid.length; i++) if ((mid[i - 1] < 0) !== (mid[i] < 0)) crossings++;
    // A sine changes sign twice per cycle: 0.8 s of 440 Hz gives about 704 crossings, and 704 / 2
    // / 0.8 = 440.
    const hz = crossings / 2 / (mid.length / outRate);
    assert.ok(Math.abs(hz - 440) < 5, `pitch ${hz} Hz`);
    // A sine of amplitude 10000 has an RMS of 10000 / √2, about 7071.
    assert.ok(Math.abs(rms(mid) - 10000 / Math.SQRT2) < 250, `RMS ${rms(mid)}`);
  });
}

test('resampling down removes tones above the new Nyquist frequency instead of folding them back', () => {
  // 16000 Hz can carry up to 8000 Hz. Unfiltered, the 10000 Hz tone would fold back to 6000 Hz at
  // nearly its full RMS of about 7071; the limit of 700 is a tenth of that.
  const out = resample(tone(10000, 22050, 0.5), 22050, 16000);
  assert.ok(rms(out, 800, out.length - 800) < 700, `alias RMS ${rms(out, 800, out.length - 800)}`);
});

test('PCM is little-endian 16-bit and chunks keep every sample in order', () => {
  // -2 is 0xfffe in two's complement, hence the bytes fe, ff.
  assert.deepEqual([...toPcm16le(Int16Array.from([1, -2, 0x1234]))], [1, 0, 0xfe, 0xff, 0x34, 0x12]);
  const chunks = splitChunks(Int16Array.from({ length: 25 }, (_, i) => i), 10);
  // The remainder forms a short last chunk; it is neither padded nor dropped.
  assert.deepEqual(chunks.map((c) => c.length), [10, 10, 5]);
  assert.deepEqual(chunks.flatMap((c) => [...c]), Array.from({ length: 25 }, (_, i) => i));
});
