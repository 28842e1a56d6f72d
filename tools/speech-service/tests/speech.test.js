'use strict';

// Real speech from espeak-ng through the running service (skipped when
// espeak-ng is not installed).

const { describe, test, before, after, afterEach } = require('node:test');
const assert = require('node:assert/strict');
const {
  hasEspeak, startService, connectClient, EventLog, once, parsePayload, pcmSamples, openStream,
} = require('./helpers');

/**
 * The test runner takes false as run and a string as skip, showing the string as the reason.
 */
const skip = hasEspeak ? false : 'espeak-ng is not installed (apt-get install espeak-ng)';
const SENTENCE = 'The quick brown fox jumps over the lazy dog.';

/**
 * Root mean square of the samples, a measure of loudness. Empty input gives NaN, which fails every
 * "greater than" check, so missing audio cannot pass as speech.
 */
function rms(samples) {
  let sum = 0;
  for (const s of samples) sum += s * s;
  return Math.sqrt(sum / samples.length);
}

/**
 * Typed arrays cannot grow, so the total length is summed first and each chunk is then copied in
 * at a running offset.
 */
function concat(chunks) {
  const total = chunks.reduce((n, c) => n + c.length, 0);
  const out = new Int16Array(total);
  let at = 0;
  for (const c of chunks) {
    out.set(c, at);
    at += c.length;
  }
  return out;
}

describe('speech synthesis with espeak-ng', { skip }, () => {
  let service;
  const sockets = [];

  before(async () => {
    // Started without --test-mode, unlike the shared helper, so that the audio comes from
    // espeak-ng.
    service = await startService(['--lifetime', '120']);
  });
  after(async () => {
    if (service) await service.stop();
  });
  afterEach(() => {
    while (sockets.length) sockets.pop().disconnect();
  });

  /** Speaks `pieces` on a new stream and gives the audio of each chunk. */
  async function speak(pieces, { format = 'pcm_16000', speed = 1, voice = null, lang = 'en' } = {}) {
    const { socket, log } = await openStream(service.port, {
      session: { voice, audioOutputFormat: format, defaultLang: lang },
    });
    sockets.push(socket);
    // openStream always opens at speed 1, and a repeated open would only return that same stream.
    // Another speed therefore needs the first stream ended and a second one opened.
    if (speed !== 1) {
      socket.emit('eosTts');
      await log.waitForEvent('ttsStreamFinished');
      socket.emit('openTtsStream', { config: { voiceSettings: { speed } } });
      await log.waitForEvent('ttsStreamOpen', 2);
    }
    const streamId = parsePayload(log.of('ttsStreamOpen').at(-1)).ttsStreamId;
    // One finish is already logged if the speed was changed, and none otherwise. Counting from
    // here waits for the end of the stream that speaks.
    const finishedBefore = log.of('ttsStreamFinished').length;
    for (const text of pieces) socket.emit('handleTtsChunk', { text });
    socket.emit('eosTts');
    await log.waitForEvent('ttsStreamFinished', finishedBefore + 1, 20000);
    const chunks = log.of('ttsChunkReady').map(parsePayload);
    // The log covers the whole connection, so this also shows that the unused first stream gave no
    // audio.
    for (const c of chunks) assert.equal(c.ttsStreamId, streamId);
    return { chunks: chunks.map((c) => pcmSamples(c.audio)), records: chunks, log };
  }

  for (const [format, rate] of [['pcm_16000', 16000], ['pcm_22050', 22050], ['pcm_24000', 24000], ['pcm_44100', 44100]]) {
    test(`a known sentence at ${format} is speech of plausible length, in 100 ms chunks`, async () => {
      const { chunks, records } = await speak(['The quick brown ', 'fox jumps over ', 'the lazy dog.'], { format });
      const audio = concat(chunks);
      // Samples divided by the sample rate give seconds: 48000 samples at 16000 Hz are 3 seconds.
      const seconds = audio.length / rate;
      // Nine words at about 175 words a minute, with pauses: some 3 seconds.
      assert.ok(seconds > 1.5 && seconds < 6, `length ${seconds} s`);
      assert.ok(rms(audio) > 500, `RMS ${rms(audio)} is well above silence`);
      // Only the last chunk may be shorter than 100 ms, since the speech rarely ends on a chunk
      // boundary.
      chunks.slice(0, -1).forEach((c) => assert.equal(c.length, rate / 10));
      assert.ok(chunks.at(-1).length <= rate / 10);
      // The sentence was sent in three pieces, so this checks that they were joined before being
      // spoken.
      assert.equal(records[0].text, SENTENCE);
      assert.equal(records[0].durationMs, 100);
    });
  }

  test('a complete sentence is spoken before the end of the stream, the rest at the end', async () => {
    const { socket, log } = await openStream(service.port);
    sockets.push(socket);
    socket.emit('handleTtsChunk', { text: 'Hello there. ' });
    socket.emit('handleTtsChunk', { text: 'And then' });
    // End of stream has not been sent yet, so a chunk arriving here shows that the finished
    // sentence did not wait for it.
    await log.waitForEvent('ttsChunkReady', 1, 10000);
    // Each chunk carries the text of its sentence, so the set reduces many chunks to the distinct
    // sentences. "And then" has no end yet and must not appear.
    assert.deepEqual(new Set(log.of('ttsChunkReady').map((e) => parsePayload(e).text)), new Set(['Hello there.']));
    socket.emit('handleTtsChunk', { text: ' some' });
    socket.emit('eosTts');
    await log.waitForEvent('ttsStreamFinished', 1, 20000);
    // A set keeps insertion order, so this list also shows the order in which the sentences were
    // spoken.
    const texts = [...new Set(log.of('ttsChunkReady').map((e) => parsePayload(e).text))];
    assert.deepEqual(texts, ['Hello there.', 'And then some']);
    assert.equal(log.names().at(-1), 'ttsStreamFinished');
  });

  test('a faster stream speed gives shorter audio', async () => {
    const normal = concat((await speak([SENTENCE])).chunks).length;
    const fast = concat((await speak([SENTENCE], { speed: 2 })).chunks).length;
    // Both runs use the same sample rate, so sample counts compare directly as durations.
    assert.ok(fast < normal * 0.75, `fast ${fast} vs normal ${normal}`);
  });

  test('the voice chooses the speaker when known, else the language does', async () => {
    // Here a known voice overrides the language en. The next call has an unknown voice, so de_DE
    // decides. Comparing the samples exactly relies on the same voice and text giving identical
    // audio each time.
    const byVoice = await speak(['Guten Tag.'], { voice: 'German', lang: 'en' });
    const byLang = await speak(['Guten Tag.'], { voice: 'Vendor-Voice-Name', lang: 'de_DE' });
    assert.ok(rms(concat(byVoice.chunks)) > 500);
    assert.deepEqual(concat(byLang.chunks), concat(byVoice.chunks), 'same German voice both ways');
  });

  test('an unknown voice and language give badPayloadError and no session', async () => {
    const socket = connectClient(service.port);
    sockets.push(socket);
    const log = new EventLog(socket);
    await once(socket, 'connect');
    socket.emit('initTtsSession', { voice: 'no-such-voice', audioOutputFormat: 'pcm_16000', defaultLang: 'xx-yy' });
    await log.waitForEvent('badPayloadError');
    assert.match(parsePayload(log.of('badPayloadError')[0]).text, /unknown voice "no-such-voice" and language "xx-yy"/);
    // An open straight after the refused init must fail as out of sequence, which shows that no
    // session was left behind.
    socket.emit('openTtsStream', { config: { voiceSettings: { speed: 1 } } });
    await log.waitForEvent('badSequenceError');
    assert.equal(parsePayload(log.of('badSequenceError')[0]).type, 'tts_session_is_not_initialized');
  });

  test('text is only ever spoken, never run: shell syntax and option-like text are read aloud', async () => {
    // The text starts like a command-line option and holds a command substitution, backquotes and
    // a pipe. It must still come back as audio.
    const { chunks } = await speak(['--version; $(touch /nonexistent/x) `id` | cat.']);
    assert.ok(concat(chunks).length > 0);
  });
});
