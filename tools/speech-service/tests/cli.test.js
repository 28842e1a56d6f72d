'use strict';

// Start-up, key check and stopping of the service process.

const { describe, test } = require('node:test');
const assert = require('node:assert/strict');
const { spawnSync } = require('node:child_process');
const path = require('node:path');
const {
  startService, connectClient, EventLog, once, control, SESSION,
} = require('./helpers');

const SERVER = path.join(__dirname, '..', 'server.js');
const KEY = 'k3y-Secret.value_42';

/**
 * Turns whichever event comes first into a plain value that the tests can compare. The socket is
 * disconnected in either case, so no client outlives the call.
 */
async function connectResult(port, key) {
  const socket = connectClient(port, { key });
  try {
    return await Promise.race([
      once(socket, 'connect').then(() => ({ connected: true })),
      once(socket, 'connect_error').then(([err]) => ({ connected: false, message: err.message })),
    ]);
  } finally {
    socket.disconnect();
  }
}

describe('service process', () => {
  test('prints only the ready lines on standard output, on ephemeral ports', async () => {
    const service = await startService(['--test-mode', '--port', '0']);
    try {
      // The pattern is anchored at both ends, so a stray log line on standard output fails the
      // test, as does the wrong order of the two lines.
      assert.match(service.stdout(), /^control on 127\.0\.0\.1:\d+\nlistening on 127\.0\.0\.1:\d+\n$/);
      assert.notEqual(service.port, 0);
      assert.notEqual(service.controlPort, service.port);
    } finally {
      await service.stop();
    }
  });

  for (const [name, args, env] of [
    ['--key', ['--key', KEY], {}],
    ['SPEECH_SERVICE_KEY', [], { SPEECH_SERVICE_KEY: KEY }],
  ]) {
    test(`a key from ${name}: a wrong or missing key is refused, the right one admitted, the key never logged`, async () => {
      const service = await startService(['--test-mode', ...args], env);
      try {
        // The last two differ from the key by one character at the end, which catches a comparison
        // that accepts a longer or a shorter match.
        for (const wrong of [null, 'other', `${KEY}x`, KEY.slice(0, -1)]) {
          const result = await connectResult(service.port, wrong);
          assert.deepEqual(result, { connected: false, message: 'unauthorized' }, `key ${wrong}`);
        }
        const bare = connectClient(service.port, { headers: { Authorization: KEY } });
        const [err] = await once(bare, 'connect_error');
        bare.disconnect();
        assert.equal(err.message, 'unauthorized', 'the "Bearer " prefix is required');

        assert.deepEqual(await connectResult(service.port, KEY), { connected: true });
        const { body } = await control(service, 'GET', '/record');
        // Four wrong keys and the one without the prefix make five refusals, then the right key is
        // admitted. Refused handshakes are recorded as well.
        assert.deepEqual(body.handshakes.map((h) => h.accepted), [false, false, false, false, false, true]);
      } finally {
        await service.stop();
      }
      // Checked after the stop, so that shutdown output counts too, and with the first five
      // characters only, so that a shortened key would also be found.
      assert.ok(!service.stderr().includes(KEY.slice(0, 5)), 'key absent from the log');
      assert.ok(!service.stdout().includes(KEY.slice(0, 5)), 'key absent from standard output');
    });
  }

  test('without a key any client is admitted', async () => {
    const service = await startService(['--test-mode']);
    try {
      assert.deepEqual(await connectResult(service.port, null), { connected: true });
      assert.deepEqual(await connectResult(service.port, 'anything'), { connected: true });
    } finally {
      await service.stop();
    }
  });

  test('SIGTERM stops it cleanly while a client is connected', async () => {
    const service = await startService(['--test-mode']);
    const socket = connectClient(service.port);
    const log = new EventLog(socket);
    await once(socket, 'connect');
    socket.emit('initTtsSession', SESSION);
    await log.waitForEvent('ttsSessionInitialized');
    // Listen before stopping: the disconnect arrives while stop() is still being awaited and would
    // otherwise be missed.
    const closed = once(socket, 'disconnect');
    const result = await service.stop();
    // Code 0 with no signal shows that the handler ran and the process exited by itself; a process
    // killed by SIGTERM would report the signal and no code.
    assert.deepEqual(result, { code: 0, signal: null });
    await closed;
    socket.disconnect();
  });

  test('the lifetime ends it by itself', async () => {
    const service = await startService(['--test-mode', '--lifetime', '1']);
    const result = await Promise.race([
      service.exited,
      new Promise((r) => setTimeout(() => r('still running'), 8000)),
    ]);
    // Stops a service that outlived its lifetime before the assertion fails, so that no process is
    // left behind.
    if (result === 'still running') await service.stop();
    assert.deepEqual(result, { code: 0, signal: null });
    assert.match(service.stderr(), /lifetime over/);
  });

  // Covers a non-number, a port above 65535, an unknown option, a sign, a missing value, a value
  // below the minimum of 1 and a word. Arguments are parsed before anything else, so these runs
  // need neither --test-mode nor espeak-ng.
  for (const args of [['--port', 'x'], ['--port', '70000'], ['--bogus'], ['--lifetime', '-3'], ['--key'], ['--ping-interval', '0'], ['--ping-timeout', 'soon']]) {
    test(`bad command line ${JSON.stringify(args)} exits with 2 and says why`, () => {
      const r = spawnSync(process.execPath, [SERVER, ...args], { encoding: 'utf8', timeout: 10000 });
      assert.equal(r.status, 2);
      assert.match(r.stderr, /usage:/);
      // The usage text goes to standard output only for --help; after an error it goes to standard
      // error.
      assert.equal(r.stdout, '');
    });
  }

  test('the port asked for is the port used', async () => {
    // A first service finds a free port; once it has stopped, the second one asks for that number
    // explicitly.
    const probe = await startService(['--test-mode']);
    const port = probe.port;
    await probe.stop();
    const service = await startService(['--test-mode', '--port', String(port)]);
    try {
      assert.equal(service.port, port);
    } finally {
      await service.stop();
    }
  });
});
