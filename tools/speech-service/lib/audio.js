'use strict';

// PCM helpers: WAV parsing, resampling, chunking and base64 encoding of
// 16-bit little-endian mono audio.

/**
 * Parses a RIFF/WAVE buffer holding 16-bit PCM. A streamed WAV (as a
 * synthesiser writes to a pipe) carries a placeholder data size, so the data
 * chunk is taken to end at the smaller of its declared size and the buffer's
 * end. Several channels are mixed down to mono.
 * @returns {{sampleRate: number, samples: Int16Array}}
 */
function parseWav(buf) {
  if (!Buffer.isBuffer(buf) || buf.length < 12) throw new Error('WAV data too short');
  if (buf.toString('latin1', 0, 4) !== 'RIFF' || buf.toString('latin1', 8, 12) !== 'WAVE') {
    throw new Error('not a RIFF/WAVE stream');
  }
  let offset = 12;
  let fmt = null;
  while (offset + 8 <= buf.length) {
    const id = buf.toString('latin1', offset, offset + 4);
    const size = buf.readUInt32LE(offset + 4);
    const body = offset + 8;
    if (id === 'fmt ') {
      if (body + 16 > buf.length) throw new Error('truncated fmt chunk');
      fmt = {
        format: buf.readUInt16LE(body),
        channels: buf.readUInt16LE(body + 2),
        sampleRate: buf.readUInt32LE(body + 4),
        bitsPerSample: buf.readUInt16LE(body + 14),
      };
    } else if (id === 'data') {
      if (!fmt) throw new Error('data chunk before fmt chunk');
      if (fmt.format !== 1 || fmt.bitsPerSample !== 16) {
        throw new Error(`unsupported WAV encoding (format ${fmt.format}, ${fmt.bitsPerSample} bits)`);
      }
      if (fmt.channels < 1 || fmt.sampleRate < 1) throw new Error('invalid WAV fmt chunk');
      const end = Math.min(buf.length, body + size);
      const frameBytes = 2 * fmt.channels;
      const frames = Math.floor((end - body) / frameBytes);
      const samples = new Int16Array(frames);
      for (let i = 0; i < frames; i++) {
        let sum = 0;
        for (let c = 0; c < fmt.channels; c++) sum += buf.readInt16LE(body + i * frameBytes + 2 * c);
        samples[i] = Math.round(sum / fmt.channels);
      }
      return { sampleRate: fmt.sampleRate, samples };
    }
    offset = body + size + (size & 1);
  }
  throw new Error('no data chunk in WAV stream');
}

const HALF_TAPS = 16;

function clamp16(v) {
  return v > 32767 ? 32767 : v < -32768 ? -32768 : Math.round(v);
}

function gcd(a, b) {
  while (b) [a, b] = [b, a % b];
  return a;
}

/** Kernel weights per output phase, kept for each pair of rates (a handful in practice). */
const kernelCache = new Map();

/**
 * The rate ratio is rational: output sample i sits at input position i * step / phases, so its
 * fractional offset repeats with period `phases`, and so do its kernel weights. One table per
 * phase replaces a sin and a cos per tap of every sample.
 */
function kernel(inRate, outRate) {
  const key = inRate + ':' + outRate;
  let k = kernelCache.get(key);
  if (k) return k;
  const ratio = outRate / inRate;
  const cutoff = Math.min(1, ratio);
  const radius = HALF_TAPS / cutoff;
  const g = gcd(inRate, outRate);
  const phases = outRate / g;
  const step = inRate / g;
  const tables = new Array(phases);
  for (let p = 0; p < phases; p++) {
    const frac = (p * step) / phases - Math.floor((p * step) / phases);
    const first = Math.ceil(frac - radius);
    const last = Math.floor(frac + radius);
    const weights = new Float64Array(last - first + 1);
    for (let j = first; j <= last; j++) {
      const x = frac - j;
      const arg = Math.PI * x * cutoff;
      const sinc = arg === 0 ? 1 : Math.sin(arg) / arg;
      const window = 0.5 + 0.5 * Math.cos((Math.PI * x) / radius);
      weights[j - first] = sinc * cutoff * window;
    }
    tables[p] = { first, weights };
  }
  k = { phases, step, tables };
  kernelCache.set(key, k);
  return k;
}

/**
 * Band-limited resampling with a Hann-windowed sinc kernel. When the rate
 * goes down, the kernel's cut-off follows the new Nyquist frequency so that
 * no aliasing folds into the speech band.
 * @param {Int16Array} input
 * @returns {Int16Array}
 */
function resample(input, inRate, outRate) {
  if (inRate === outRate) return Int16Array.from(input);
  const outLen = Math.floor((input.length * outRate) / inRate);
  const { phases, step, tables } = kernel(inRate, outRate);
  const out = new Int16Array(outLen);
  for (let i = 0; i < outLen; i++) {
    const { first, weights } = tables[i % phases];
    const start = Math.floor((i * step) / phases) + first;
    const from = Math.max(0, -start);
    const to = Math.min(weights.length, input.length - start);
    let sum = 0;
    for (let j = from; j < to; j++) sum += input[start + j] * weights[j];
    out[i] = clamp16(sum);
  }
  return out;
}

/** Encodes samples as 16-bit little-endian PCM, whatever the host's byte order. */
function toPcm16le(samples) {
  const buf = Buffer.alloc(samples.length * 2);
  for (let i = 0; i < samples.length; i++) buf.writeInt16LE(samples[i], 2 * i);
  return buf;
}

/** Splits samples into pieces of at most `chunkSamples` each (the last may be shorter). */
function splitChunks(samples, chunkSamples) {
  const chunks = [];
  for (let start = 0; start < samples.length; start += chunkSamples) {
    chunks.push(samples.subarray(start, Math.min(samples.length, start + chunkSamples)));
  }
  return chunks;
}

function durationMs(sampleCount, sampleRate) {
  return Math.round((sampleCount * 1000) / sampleRate);
}

/** Samples in one chunk of `chunkMs` at `sampleRate` (at least one). */
function chunkSampleCount(sampleRate, chunkMs) {
  return Math.max(1, Math.round((sampleRate * chunkMs) / 1000));
}

module.exports = { parseWav, resample, toPcm16le, splitChunks, durationMs, chunkSampleCount };
