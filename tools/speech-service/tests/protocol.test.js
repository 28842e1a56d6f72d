'use strict';

// The speech conversation against the real service in test mode: handshake
// record, answers and their payloads, order of chunks, tolerated repeats and
// the errors for bad sequences and bad payloads.

const { describe, test } = require('node:test');
const assert = require('node:assert/strict');
const {
  useTestService, connectClient, EventLog, once, control, poll, parsePayload, pcmSamples, openStream, SESSION, OPEN,
} = require('./helpers');
const { decodeTestSample } = require('../lib/testpcm');

describe('speech conversation (test mode)', () => {
  // Called while the suite is being defined, so its hooks are registered here but the service
  // starts later. env.service is null until then, which is why each test reads env.service.port
  // inside its own body.
  const env = useTestService();
  // track refers to env directly rather than through this, so it still works when taken out of the
  // object.
  const { track } = env;

  test('records the handshake: path, query and headers', async () => {
    const socket = track(connectClient(env.service.port, { key: 'abc' }));
    // The socket id used below to find the handshake is only set once the client has connected.
    await once(socket, 'connect');
    const { body } = await control(env.service, 'GET', '/record');
    const hs = body.handshakes.find((h) => h.socketId === socket.id);
    assert.ok(hs, 'handshake recorded');
    // The client adds the trailing slash itself: it is given /tts/ws and requests /tts/ws/.
    assert.equal(hs.path, '/tts/ws/');
    assert.equal(hs.namespace, '/');
    assert.equal(hs.query.DummyKey, 'DummyValue');
    // EIO and transport are put into the query by the client library, next to the DummyKey that
    // connectClient passes.
    assert.equal(hs.query.EIO, '4');
    assert.equal(hs.query.transport, 'websocket');
    assert.equal(hs.headers.authorization, 'Bearer abc');
    assert.equal(hs.headers['user-agent'], 'Vantor');
    assert.equal(hs.accepted, true);
  });

  test('a client that names a namespace joins it and is served there', async () => {
    // The namespace goes into the URL, while the HTTP path stays /tts/ws. Socket.IO therefore
    // makes the same handshake request and joins /lesson inside the connection.
    const socket = track(connectClient(env.service.port, { namespace: '/lesson' }));
    const log = new EventLog(socket);
    await once(socket, 'connect');
    socket.emit('initTtsSession', SESSION);
    await log.waitForEvent('ttsSessionInitialized');
    const { body } = await control(env.service, 'GET', '/record');
    assert.equal(body.handshakes.find((h) => h.socketId === socket.id).namespace, '/lesson');
  });

  test('init, open, pieces and end of stream: every answer is one JSON string with the protocol keys', async () => {
    const { socket, log } = await openStream(env.service.port);
    track(socket);
    socket.emit('handleTtsChunk', { text: 'Hello ' });
    socket.emit('handleTtsChunk', { text: 'world.' });
    socket.emit('eosTts');
    await log.waitForEvent('ttsStreamFinished');

    // Each piece gives two chunks here, so two pieces make four. The whole list is compared, so an
    // extra, missing or reordered event fails the test.
    assert.deepEqual(log.names(), [
      'ttsSessionInitialized', 'ttsStreamOpen',
      'ttsChunkReady', 'ttsChunkReady', 'ttsChunkReady', 'ttsChunkReady',
      'ttsStreamFinished',
    ]);
    for (const ev of log.events) assert.equal(ev.args.length, 1, `${ev.event} has one argument`);
    const init = parsePayload(log.of('ttsSessionInitialized')[0]);
    assert.deepEqual(Object.keys(init), ['ttsSessionId']);
    const open = parsePayload(log.of('ttsStreamOpen')[0]);
    // Object.keys keeps the order of the parsed JSON, so these comparisons fix the order of the
    // keys as well as their names.
    assert.deepEqual(Object.keys(open), ['ttsSessionId', 'ttsStreamId']);
    assert.equal(open.ttsSessionId, init.ttsSessionId);
    for (const ev of log.of('ttsChunkReady')) {
      const chunk = parsePayload(ev);
      assert.deepEqual(Object.keys(chunk), ['ttsSessionId', 'ttsStreamId', 'audio', 'text', 'durationMs', 'wordStartTimesMs']);
      assert.equal(chunk.ttsStreamId, open.ttsStreamId);
      assert.equal(chunk.durationMs, 100);
    }
    const finished = parsePayload(log.of('ttsStreamFinished')[0]);
    assert.equal(finished.ttsStreamId, open.ttsStreamId);
  });

  test('the record holds every client event with its arguments; end of stream has none', async () => {
    const { socket, log } = await openStream(env.service.port);
    track(socket);
    socket.emit('handleTtsChunk', { text: '' });
    socket.emit('eosTts');
    await log.waitForEvent('ttsStreamFinished');
    const { body } = await control(env.service, 'GET', '/record');
    // The record covers the whole service, so the events are narrowed to this socket before the
    // exact comparison.
    const mine = body.events.filter((e) => e.socketId === socket.id);
    assert.deepEqual(mine.map((e) => [e.event, e.args]), [
      ['initTtsSession', [SESSION]],
      ['openTtsStream', [OPEN]],
      ['handleTtsChunk', [{ text: '' }]],
      ['eosTts', []],
    ]);
    // In the raw frame, 4 marks an Engine.IO message and 2 a Socket.IO event. The JSON array after
    // them holds the event name followed by its arguments, so a name alone means none were sent.
    assert.ok(body.frames.some((f) => f.data === '42["eosTts"]'), 'raw frame of eosTts has the event name only');
    await control(env.service, 'DELETE', '/record');
    const cleared = await control(env.service, 'GET', '/record');
    assert.deepEqual([cleared.body.events, cleared.body.handshakes], [[], []]);
  });

  // A 100 ms chunk holds a tenth of the sample rate, for example 2205 samples at 22050 Hz.
  for (const [format, rate] of [['pcm_16000', 16000], ['pcm_22050', 22050], ['pcm_24000', 24000], ['pcm_44100', 44100]]) {
    test(`test audio at ${format}: 100 ms chunks whose ramps name piece and chunk`, async () => {
      const { socket, log } = await openStream(env.service.port, { session: { ...SESSION, audioOutputFormat: format } });
      track(socket);
      for (const text of ['one ', 'two ', 'three.']) socket.emit('handleTtsChunk', { text });
      socket.emit('eosTts');
      await log.waitForEvent('ttsStreamFinished');
      const heard = log.of('ttsChunkReady').map((ev) => {
        const samples = pcmSamples(parsePayload(ev).audio);
        assert.equal(samples.length, rate / 10);
        // The first sample alone tells which piece and which chunk of it this is, so the list
        // built here shows the order in which the audio arrived.
        const first = decodeTestSample(samples[0]);
        // The samples rise by one and start over every 32: sample 31 is the first plus 31, and
        // sample 32 equals the first again. A lost, doubled or byte-swapped sample breaks the
        // ramp.
        samples.forEach((s, j) => assert.equal(s, samples[0] + (j % 32)));
        return [first.piece, first.chunk];
      });
      assert.deepEqual(heard, [[0, 0], [0, 1], [1, 0], [1, 1], [2, 0], [2, 1]]);
    });
  }

  test('all chunks of a stream come before its end, also when chunks are slowed down', async () => {
    const { socket, log } = await openStream(env.service.port);
    track(socket);
    // Both control calls are awaited before any piece is sent, so the delay and the chunk count
    // already apply to the first piece.
    await control(env.service, 'POST', '/rules', { event: 'ttsChunkReady', action: 'delay', delayMs: 30, times: 'always' });
    await control(env.service, 'POST', '/config', { chunksPerPiece: 3 });
    socket.emit('handleTtsChunk', { text: 'a' });
    socket.emit('handleTtsChunk', { text: 'b' });
    socket.emit('eosTts');
    await log.waitForEvent('ttsStreamFinished');
    const names = log.names();
    // Two pieces at three chunks each make six. An end of stream that did not wait for the delayed
    // chunks would arrive before some of them and fail the next check.
    assert.equal(names.filter((n) => n === 'ttsChunkReady').length, 6);
    assert.equal(names.at(-1), 'ttsStreamFinished');
  });

  test('repeated init, open and end of stream are answered again, keeping session and stream', async () => {
    const { socket, log, sessionId, streamId } = await openStream(env.service.port);
    track(socket);
    // openStream has already done one init and one open, so the answers to these repeats are at
    // index 1 in the log.
    socket.emit('initTtsSession', SESSION);
    socket.emit('openTtsStream', OPEN);
    socket.emit('eosTts');
    socket.emit('eosTts');
    // Waiting for the second finish means that both end-of-stream events have been answered before
    // the ids and the error count are checked.
    await log.waitForEvent('ttsStreamFinished', 2);
    assert.equal(parsePayload(log.of('ttsSessionInitialized')[1]).ttsSessionId, sessionId);
    assert.equal(parsePayload(log.of('ttsStreamOpen')[1]).ttsStreamId, streamId);
    assert.deepEqual(log.of('ttsStreamFinished').map((e) => parsePayload(e).ttsStreamId), [streamId, streamId]);
    assert.equal(log.of('badSequenceError').length, 0);

    // A repeated open keeps the stream only while that stream is open. After its end, the same
    // event starts a new one, whose answer is the third ttsStreamOpen, at index 2.
    socket.emit('openTtsStream', OPEN);
    await log.waitForEvent('ttsStreamOpen', 3);
    assert.notEqual(parsePayload(log.of('ttsStreamOpen')[2]).ttsStreamId, streamId, 'a new stream after the end');
  });

  // Each row holds a name, a function that sends the events, and the expected error type. The last
  // two rows send init and the next event back to back, relying on the connection to keep their
  // order.
  const sequenceCases = [
    ['open before init', (s) => s.emit('openTtsStream', OPEN), 'tts_session_is_not_initialized'],
    ['piece before init', (s) => s.emit('handleTtsChunk', { text: 'x' }), 'tts_session_is_not_initialized'],
    ['end of stream before init', (s) => s.emit('eosTts'), 'tts_session_is_not_initialized'],
    ['piece without a stream', (s) => { s.emit('initTtsSession', SESSION); s.emit('handleTtsChunk', { text: 'x' }); }, 'tts_stream_is_closed'],
    ['end of stream without a stream', (s) => { s.emit('initTtsSession', SESSION); s.emit('eosTts'); }, 'tts_stream_is_closed'],
  ];
  for (const [name, send, type] of sequenceCases) {
    test(`bad sequence: ${name} gives badSequenceError "${type}"`, async () => {
      const socket = track(connectClient(env.service.port));
      // The log is attached before the connection is up, so no answer can arrive unrecorded.
      const log = new EventLog(socket);
      await once(socket, 'connect');
      send(socket);
      await log.waitForEvent('badSequenceError');
      assert.equal(parsePayload(log.of('badSequenceError')[0]).type, type);
    });
  }

  // Each row holds a name, the event, the list of arguments to send, and an optional flag for
  // cases that need an open stream first. Without the flag, the event goes out on a fresh
  // connection with no session.
  const payloadCases = [
    ['init with a JSON text instead of an object', 'initTtsSession', [JSON.stringify(SESSION)]],
    ['init without an argument', 'initTtsSession', []],
    ['init asking for MP3', 'initTtsSession', [{ ...SESSION, audioOutputFormat: 'mp3_44100' }]],
    ['init asking for "None"', 'initTtsSession', [{ ...SESSION, audioOutputFormat: 'None' }]],
    ['init with a number for a voice', 'initTtsSession', [{ ...SESSION, voice: 7 }]],
    ['open with a text speed', 'openTtsStream', [{ config: { voiceSettings: { speed: 'fast' } } }], true],
    ['open with a negative speed', 'openTtsStream', [{ config: { voiceSettings: { speed: -1 } } }], true],
    ['piece with a number for text', 'handleTtsChunk', [{ text: 5 }], true],
    ['piece as a JSON text', 'handleTtsChunk', [JSON.stringify({ text: 'x' })], true],
  ];
  for (const [name, event, args, needsStream] of payloadCases) {
    test(`bad payload: ${name} gives badPayloadError and changes nothing`, async () => {
      let socket;
      let log;
      if (needsStream) {
        ({ socket, log } = await openStream(env.service.port));
      } else {
        socket = connectClient(env.service.port);
        log = new EventLog(socket);
        await once(socket, 'connect');
      }
      track(socket);
      // With a stream, the log already holds the answers to init and open, so only what arrives
      // after this point is compared.
      const before = log.events.length;
      socket.emit(event, ...args);
      await log.waitForEvent('badPayloadError');
      assert.deepEqual(log.names().slice(before), ['badPayloadError']);
      assert.equal(typeof parsePayload(log.of('badPayloadError')[0]).text, 'string');
      const status = await control(env.service, 'GET', '/status');
      const conn = status.body.connections.find((c) => c.socketId === socket.id);
      // A session must exist exactly when the case began with one: a refused init leaves sessionId
      // null, and a refused open or piece keeps the session. Boolean turns the missing flag into
      // false.
      assert.equal(conn.sessionId !== null, Boolean(needsStream));
    });
  }

  test('a piece over a megabyte is served; one over the piece limit is refused and the connection stays', async () => {
    // The limit is taken from the service, so the oversized piece below follows any change to it.
    const { MAX_PIECE_BYTES } = require('../lib/service');
    const { socket, log } = await openStream(env.service.port);
    track(socket);
    // This is 2,097,152 bytes, above Socket.IO's default message limit of one million bytes, at
    // which a server would close the connection.
    socket.emit('handleTtsChunk', { text: 'a'.repeat(2 * 1024 * 1024) });
    await log.waitForEvent('ttsChunkReady', 2);
    // Each b is one byte in UTF-8, so this text is exactly one byte over the limit.
    socket.emit('handleTtsChunk', { text: 'b'.repeat(MAX_PIECE_BYTES + 1) });
    await log.waitForEvent('badPayloadError', 1, 20000);
    assert.match(parsePayload(log.of('badPayloadError')[0]).text, /larger than/);
    // Ending the stream after the refusal shows that it is still usable, and the final count of
    // two shows that the refused piece gave no audio.
    socket.emit('eosTts');
    await log.waitForEvent('ttsStreamFinished');
    assert.equal(socket.connected, true);
    assert.equal(log.of('ttsChunkReady').length, 2);
  });

  test('a closed connection is forgotten', async () => {
    const socket = connectClient(env.service.port);
    await once(socket, 'connect');
    // The id is copied first because the client clears socket.id when it disconnects.
    const id = socket.id;
    socket.disconnect();
    // The service learns of the disconnect a little later, so its status is polled instead of read
    // once.
    await poll(async () => !(await control(env.service, 'GET', '/status')).body.connections.some((c) => c.socketId === id));
  });
});
