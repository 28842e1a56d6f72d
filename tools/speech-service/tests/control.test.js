'use strict';

// The test control API: scripted faults as a client sees them.

const { describe, test } = require('node:test');
const assert = require('node:assert/strict');
const {
  useTestService, connectClient, EventLog, once, control, parsePayload, openStream, SESSION, OPEN,
} = require('./helpers');

describe('test control API', () => {
  const env = useTestService();
  const { track } = env;

  test('a delayed answer comes after the delay, and only once', async () => {
    const socket = track(connectClient(env.service.port));
    const log = new EventLog(socket);
    await once(socket, 'connect');
    // The rule has to be in place before the request is emitted, because the answer follows at
    // once.
    await control(env.service, 'POST', '/rules', { event: 'ttsSessionInitialized', action: 'delay', delayMs: 300 });
    const start = Date.now();
    socket.emit('initTtsSession', SESSION);
    await log.waitForEvent('ttsSessionInitialized');
    // The 10 ms of slack below 300 allow for timer and clock rounding.
    assert.ok(Date.now() - start >= 290, 'not before the delay');
    // The rule named no `times`, so it applied once and was then removed.
    assert.deepEqual((await control(env.service, 'GET', '/rules')).body.rules, [], 'a once-rule is used up');
  });

  test('a withheld answer is not sent; the repeated request is answered', async () => {
    const { socket, log } = await openStream(env.service.port);
    track(socket);
    await control(env.service, 'POST', '/rules', { event: 'ttsStreamFinished', action: 'withhold' });
    socket.emit('eosTts');
    socket.emit('initTtsSession', SESSION); // a marker: answered after the end of stream was handled
    // The count is 2 because openStream has already brought the first ttsSessionInitialized. Once
    // the second is here, the answer to eosTts would have come before it, so the zero below is
    // conclusive and needs no waiting time.
    await log.waitForEvent('ttsSessionInitialized', 2);
    assert.equal(log.of('ttsStreamFinished').length, 0);
    const { body } = await control(env.service, 'GET', '/record');
    assert.ok(body.sent.some((s) => s.event === 'ttsStreamFinished' && s.withheld), 'the record shows it withheld');
    // The rule was used up by the first request, so this one gets its answer.
    socket.emit('eosTts');
    await log.waitForEvent('ttsStreamFinished');
  });

  test('a rule on a client event can withhold it, delay it or answer it with an error', async () => {
    const socket = track(connectClient(env.service.port));
    const log = new EventLog(socket);
    await once(socket, 'connect');
    // Here the rule names a client event, so the request itself is held back, whereas a rule on
    // ttsSessionInitialized suppresses only the answer.
    await control(env.service, 'POST', '/rules', { event: 'initTtsSession', action: 'withhold' });
    await control(env.service, 'POST', '/rules', {
      event: 'openTtsStream', action: 'error', times: 2,
      error: { event: 'rateLimitExceededError', resetInSec: 5 },
    });
    socket.emit('initTtsSession', SESSION);
    socket.emit('openTtsStream', OPEN); // session not open yet, but the rule answers first
    socket.emit('initTtsSession', SESSION);
    socket.emit('openTtsStream', OPEN);
    socket.emit('openTtsStream', OPEN);
    await log.waitForEvent('ttsStreamOpen');
    // The first init is withheld and leaves no trace. The first open takes error 1 of 2, the
    // second init is answered, the second open takes error 2 of 2, and the third open finds the
    // rule used up and succeeds.
    assert.deepEqual(log.names(), ['rateLimitExceededError', 'ttsSessionInitialized', 'rateLimitExceededError', 'ttsStreamOpen']);
    assert.equal(parsePayload(log.of('rateLimitExceededError')[0]).resetInSec, 5);
  });

  test('a rule with skip lets that many matching events pass, then applies', async () => {
    const { socket, log } = await openStream(env.service.port);
    track(socket);
    // With skip 1 the piece "one" passes, "two" meets the rule and uses it up, and "three" passes
    // again.
    await control(env.service, 'POST', '/rules', {
      event: 'handleTtsChunk', action: 'error', skip: 1, error: { event: 'serverError' },
    });
    for (const text of ['one', 'two', 'three']) socket.emit('handleTtsChunk', { text });
    socket.emit('eosTts');
    await log.waitForEvent('ttsStreamFinished');
    // Leaves out the two answers that belong to openStream. Each accepted piece gives two chunks
    // here, so the error stands between two pairs.
    const answers = log.names().filter((n) => n !== 'ttsSessionInitialized' && n !== 'ttsStreamOpen');
    assert.deepEqual(answers, ['ttsChunkReady', 'ttsChunkReady', 'serverError', 'ttsChunkReady', 'ttsChunkReady', 'ttsStreamFinished']);
    const pieces = log.of('ttsChunkReady').map((e) => parsePayload(e).text);
    assert.deepEqual(pieces, ['one', 'one', 'three', 'three'], 'the second piece was answered with the error only');
    assert.deepEqual((await control(env.service, 'GET', '/rules')).body.rules, [], 'used up once it applied');
  });

  test('"always" rules apply until the rules are cleared', async () => {
    const socket = track(connectClient(env.service.port));
    const log = new EventLog(socket);
    await once(socket, 'connect');
    // Only the answers are withheld; the requests are still carried out. That is why openTtsStream
    // below succeeds although the client never saw its session confirmed.
    await control(env.service, 'POST', '/rules', { event: 'ttsSessionInitialized', action: 'withhold', times: 'always' });
    for (let i = 0; i < 3; i++) socket.emit('initTtsSession', SESSION);
    socket.emit('openTtsStream', OPEN);
    // This answer comes after the three init requests were handled, so none of their answers can
    // still be on the way when the count is taken.
    await log.waitForEvent('ttsStreamOpen');
    assert.equal(log.of('ttsSessionInitialized').length, 0);
    await control(env.service, 'DELETE', '/rules');
    socket.emit('initTtsSession', SESSION);
    await log.waitForEvent('ttsSessionInitialized');
  });

  // Each row pairs the body sent to /error with the payload fields the client must get. A sequence
  // error without a type takes the default kind with the trailing blank, a given type replaces it,
  // and resetInSec appears only when it was asked for.
  const errorCases = [
    [{ event: 'badPayloadError' }, { type: 'bad_payload' }],
    [{ event: 'serverError' }, { type: 'server_error' }],
    [{ event: 'providerError' }, { type: 'provider_error' }],
    [{ event: 'badSequenceError' }, { type: 'invalid_state_transition ' }],
    [{ event: 'badSequenceError', type: 'tts_stream_is_already_open' }, { type: 'tts_stream_is_already_open' }],
    [{ event: 'badSequenceError', type: 'invalid_state_transition' }, { type: 'invalid_state_transition' }],
    [{ event: 'rateLimitExceededError', resetInSec: 3 }, { type: 'rate_limit_exceeded', resetInSec: 3 }],
    [{ event: 'rateLimitExceededError' }, { type: 'rate_limit_exceeded' }],
  ];
  for (const [request, expected] of errorCases) {
    test(`error event on request: ${JSON.stringify(request)}`, async () => {
      const socket = track(connectClient(env.service.port));
      const log = new EventLog(socket);
      await once(socket, 'connect');
      const res = await control(env.service, 'POST', '/error', request);
      // No socket id is given, so the error goes to the connected client. The exact list also
      // shows that no socket of an earlier test is still connected.
      assert.deepEqual(res.body, { ok: true, targets: [socket.id] });
      await log.waitForEvent(request.event);
      const ev = log.of(request.event)[0];
      assert.equal(ev.args.length, 1);
      const payload = parsePayload(ev);
      assert.equal(payload.type, expected.type);
      assert.equal(typeof payload.text, 'string');
      // Compares the presence of the field, not its value, so a payload with resetInSec set to
      // null would fail where none was requested.
      assert.equal(Object.hasOwn(payload, 'resetInSec'), Object.hasOwn(expected, 'resetInSec'));
      if (expected.resetInSec !== undefined) assert.equal(payload.resetInSec, expected.resetInSec);
    });
  }

  test('the default sequence error kind is the 25-character one with its trailing blank', async () => {
    const socket = track(connectClient(env.service.port));
    const log = new EventLog(socket);
    await once(socket, 'connect');
    await control(env.service, 'POST', '/error', { event: 'badSequenceError' });
    await log.waitForEvent('badSequenceError');
    const { type } = parsePayload(log.of('badSequenceError')[0]);
    // "invalid_state_transition" has 24 characters and the blank makes 25. A client that compares
    // types exactly has to expect the blank.
    assert.equal(type.length, 25);
    assert.equal(type.at(-1), ' ');
  });

  test('a chunk for an unknown stream carries that stream id', async () => {
    const { socket, log, streamId } = await openStream(env.service.port);
    track(socket);
    // Without a streamId the chunk carries "unknown-stream", although a real stream is open on
    // this socket; the id is what tells a client that the chunk is not its own.
    await control(env.service, 'POST', '/chunk', {});
    await control(env.service, 'POST', '/chunk', { streamId: 'other' });
    await log.waitForEvent('ttsChunkReady', 2);
    const ids = log.of('ttsChunkReady').map((e) => parsePayload(e).ttsStreamId);
    assert.deepEqual(ids, ['unknown-stream', 'other']);
    assert.ok(!ids.includes(streamId));
  });

  for (const event of ['ttsSessionInitialized', 'ttsStreamOpen', 'ttsChunkReady', 'badSequenceError', 'rateLimitExceededError']) {
    test(`${event} as an object where a JSON string is expected`, async () => {
      const { socket, log, streamId } = await openStream(env.service.port);
      track(socket);
      // Opening the stream has already brought one ttsSessionInitialized and one ttsStreamOpen.
      // The count taken here is therefore also the index of the event that /emit adds: 1 for these
      // two, 0 for an event not seen yet.
      const before = log.of(event).length;
      await control(env.service, 'POST', '/emit', { event, as: 'object' });
      await log.waitForEvent(event, before + 1);
      const arg = log.of(event)[before].args[0];
      assert.equal(typeof arg, 'object');
      // The request gave no payload, so the service filled one in, with the id of the stream that
      // is really open.
      if (event === 'ttsChunkReady' || event === 'ttsStreamOpen') assert.equal(arg.ttsStreamId, streamId);
    });
  }

  test('emit sends any arguments verbatim, or none', async () => {
    const socket = track(connectClient(env.service.port));
    const log = new EventLog(socket);
    await once(socket, 'connect');
    const huge = 'x'.repeat(200000);
    // "raw" passes the array on as the event's arguments, "none" sends the event without any, and
    // a payload without `as` arrives as a JSON string. The contents are not checked, so the number
    // 5 goes out as a stream id.
    await control(env.service, 'POST', '/emit', { event: 'ttsChunkReady', as: 'raw', args: ['not json', 42, huge] });
    await control(env.service, 'POST', '/emit', { event: 'ttsStreamOpen', as: 'none' });
    await control(env.service, 'POST', '/emit', { event: 'ttsStreamOpen', payload: { ttsStreamId: 5 } });
    await log.waitForEvent('ttsStreamOpen', 2);
    assert.deepEqual(log.of('ttsChunkReady')[0].args, ['not json', 42, huge]);
    assert.deepEqual(log.of('ttsStreamOpen').map((e) => e.args), [[], ['{"ttsStreamId":5}']]);
  });

  test('ttsFinished in the middle of a stream ends session and stream on the service too', async () => {
    const { socket, log, sessionId } = await openStream(env.service.port);
    track(socket);
    // The delay on every chunk, together with 20 chunks for the piece, leaves time for /finish to
    // arrive in the middle of the stream.
    await control(env.service, 'POST', '/rules', { event: 'ttsChunkReady', action: 'delay', delayMs: 100, times: 'always' });
    await control(env.service, 'POST', '/config', { chunksPerPiece: 20 });
    socket.emit('handleTtsChunk', { text: 'long' });
    await log.waitForEvent('ttsChunkReady', 2);
    await control(env.service, 'POST', '/finish', {});
    await log.waitForEvent('ttsFinished');
    // Taken as soon as ttsFinished is seen, and compared again after a further exchange with the
    // service.
    const stopped = log.of('ttsChunkReady').length;
    assert.equal(parsePayload(log.of('ttsFinished')[0]).ttsSessionId, sessionId);
    // The delay is lifted first, so that a stream still running would show its chunks quickly.
    await control(env.service, 'DELETE', '/rules');
    socket.emit('handleTtsChunk', { text: 'more' });
    await log.waitForEvent('badSequenceError');
    // The error names the session, not the stream, so the service has given up both.
    assert.equal(parsePayload(log.of('badSequenceError')[0]).type, 'tts_session_is_not_initialized');
    assert.equal(log.of('ttsChunkReady').length, stopped, 'the stream stopped sending');
    // Fewer than 20 chunks prove that the stream was cut short and had not simply come to its end.
    assert.ok(stopped < 20);
  });

  for (const [mode, route, body, reason] of [
    ['transport close', '/close-transport', {}, 'transport close'],
    ['transport destroyed', '/close-transport', { mode: 'destroy' }, 'transport close'],
    ['server-side disconnect', '/disconnect', {}, 'io server disconnect'],
  ]) {
    test(`${mode}: the client sees "${reason}"`, async () => {
      // A Socket.IO client reconnects by itself after a lost transport, but not after the server
      // has disconnected it, so reconnection is enabled only where the test goes on to wait for
      // it.
      const socket = track(connectClient(env.service.port, { reconnection: reason !== 'io server disconnect' }));
      await once(socket, 'connect');
      // Registered before the request, because the disconnect may reach the client before the
      // control API has answered.
      const closed = once(socket, 'disconnect');
      await control(env.service, 'POST', route, body);
      const [why] = await closed;
      assert.equal(why, reason);
      if (reason === 'transport close') {
        await once(socket, 'connect'); // the client's own reconnection gets in again
      }
    });
  }

  test('stop listening: connections drop and fail for the time given, then the same port serves again', async () => {
    const socket = track(connectClient(env.service.port, { reconnection: true }));
    await once(socket, 'connect');
    const dropped = once(socket, 'disconnect');
    const res = await control(env.service, 'POST', '/stop-listening', { seconds: 1 });
    assert.deepEqual(res.body, { ok: true, port: env.service.port, seconds: 1 });
    await dropped;
    const failures = [];
    socket.io.on('reconnect_error', (err) => failures.push(err));
    // The control API has a port of its own and keeps answering while the speech port is closed.
    assert.equal((await control(env.service, 'GET', '/status')).body.listening, false);
    // The wait has to cover the closed second and also the client's pause before its next attempt.
    await once(socket, 'connect', 5000);
    // At least one failed attempt shows that the port really refused connections, and that the
    // client did not just return late.
    assert.ok(failures.length >= 1, 'reconnects failed while not listening');
    assert.equal((await control(env.service, 'GET', '/status')).body.listening, true);
  });

  test('actions without a connected client and bad control bodies are refused clearly', async () => {
    // No client is connected in this test, so an action without a socket id has no target and
    // gives 409. The last check names an id that does not exist and gets 404 instead.
    assert.equal((await control(env.service, 'POST', '/disconnect', {})).status, 409);
    assert.equal((await control(env.service, 'POST', '/error', { event: 'nope' })).status, 400);
    assert.equal((await control(env.service, 'POST', '/rules', { event: 'x', action: 'explode' })).status, 400);
    // A delay rule without delayMs is refused when it is posted, not when it would first apply.
    assert.equal((await control(env.service, 'POST', '/rules', { event: 'x', action: 'delay' })).status, 400);
    assert.equal((await control(env.service, 'POST', '/rules', { event: 'x', action: 'withhold', skip: -1 })).status, 400);
    assert.equal((await control(env.service, 'POST', '/stop-listening', { seconds: 'soon' })).status, 400);
    assert.equal((await control(env.service, 'GET', '/nothing')).status, 404);
    // Uses fetch directly in order to send a body that is not valid JSON.
    const res = await fetch(`http://127.0.0.1:${env.service.controlPort}/rules`, { method: 'POST', body: '{not json' });
    assert.equal(res.status, 400);
    assert.equal((await control(env.service, 'POST', '/disconnect', { socketId: 'missing' })).status, 404);
  });
});
