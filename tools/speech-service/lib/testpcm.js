'use strict';

// Deterministic audio of the test mode, made instead of speech so that tests
// can tell from the samples alone which text piece and which chunk they hear.
//
// Every text piece of a stream yields `chunksPerPiece` chunks of `chunkMs`
// milliseconds at the session's sample rate (round(rate * chunkMs / 1000)
// samples each). Piece p (0-based within the stream) and chunk c (0-based
// within the piece) give sample j (0-based within the chunk) the 16-bit value
//
//     (p % 32) * 1024 + (c % 32) * 32 + (j % 32)
//
// a sawtooth ramp 0..31 on top of a level that encodes the piece and the
// chunk. So for any sample s: p = s >> 10, c = (s >> 5) & 31, j % 32 = s & 31.
// All values lie in 0..32767.

function testChunkSamples(pieceIndex, chunkIndex, sampleCount) {
  const level = (pieceIndex % 32) * 1024 + (chunkIndex % 32) * 32;
  const samples = new Int16Array(sampleCount);
  for (let j = 0; j < sampleCount; j++) samples[j] = level + (j % 32);
  return samples;
}

function decodeTestSample(value) {
  return { piece: value >> 10, chunk: (value >> 5) & 31, ramp: value & 31 };
}

module.exports = { testChunkSamples, decodeTestSample };
