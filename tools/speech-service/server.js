#!/usr/bin/env node
'use strict';

// Local speech service. Usage:
//
//   node server.js [--port N] [--key K] [--test-mode] [--lifetime SECONDS] [--control-port N]
//                  [--ping-interval MS] [--ping-timeout MS]
//
// Prints "listening on 127.0.0.1:PORT" on standard output once it accepts
// connections (in test mode "control on 127.0.0.1:PORT" comes first). Log
// lines go to standard error. SIGTERM or SIGINT stop it cleanly.

const { SpeechService } = require('./lib/service');
/**
 * Loaded in every mode, but startControl is called only with --test-mode, so a normal run opens no
 * control port.
 */
const { startControl } = require('./lib/control');
const espeak = require('./lib/espeak');

const KEY_ENV = 'SPEECH_SERVICE_KEY';
const TEST_LIFETIME_SECONDS = 300;

const USAGE = `usage: node server.js [--port N] [--key K] [--test-mode] [--lifetime SECONDS] [--control-port N]
                      [--ping-interval MS] [--ping-timeout MS]

  --port N          port on 127.0.0.1 (0 or none: a free one)
  --key K           clients must send "Authorization: Bearer K"
                    (default: the ${KEY_ENV} environment variable; none when unset or empty)
  --test-mode       deterministic audio instead of speech, a record of what was
                    received and a control API on loopback to script faults
  --lifetime S      stop by itself after S seconds (0: never; default ${TEST_LIFETIME_SECONDS} in test mode, never otherwise)
  --control-port N  port of the test control API (test mode only; default a free one)
  --ping-interval MS  Engine.IO heartbeat: the service pings every MS milliseconds (default 25000)
  --ping-timeout MS   and drops a client whose answer takes longer than MS (default 20000)
`;

/**
 * Digits alone pass, so a sign, a blank, a decimal point or a missing argument (undefined, tested
 * as '') throws. "70000" matches the pattern and fails the bound. 0 is valid and leaves the choice
 * of port to the system.
 */
function parsePort(name, text) {
  if (!/^\d+$/.test(text ?? '') || Number(text) > 65535) throw new Error(`${name} needs a port number 0..65535`);
  return Number(text);
}

function parseMs(name, text) {
  if (!/^\d+$/.test(text ?? '') || Number(text) < 1 || Number(text) > 600000) throw new Error(`${name} needs milliseconds 1..600000`);
  return Number(text);
}

/**
 * key and lifetime start as null, meaning not given. Their defaults depend on the environment and
 * on testMode, so they are settled after the loop, which makes the order of the options
 * irrelevant.
 */
function parseArgs(argv) {
  const opts = { port: 0, key: null, testMode: false, lifetime: null, controlPort: 0, pingInterval: 25000, pingTimeout: 20000 };
  for (let i = 0; i < argv.length; i++) {
    const arg = argv[i];
    const eq = arg.indexOf('=');
    const name = arg.startsWith('--') && eq > 0 ? arg.slice(0, eq) : arg;
    // Call this at most once per option: for "--port 80" it advances i, so the loop steps over the
    // value, and a second call would swallow the next option. "--key=a=b" splits at the first "="
    // and gives "a=b".
    const value = () => (eq > 0 && arg.startsWith('--') ? arg.slice(eq + 1) : argv[++i]);
    switch (name) {
      case '--port': opts.port = parsePort('--port', value()); break;
      case '--control-port': opts.controlPort = parsePort('--control-port', value()); break;
      case '--key': {
        const key = value();
        if (key === undefined) throw new Error('--key needs a value');
        opts.key = key;
        break;
      }
      case '--test-mode': opts.testMode = true; break;
      case '--ping-interval': opts.pingInterval = parseMs('--ping-interval', value()); break;
      case '--ping-timeout': opts.pingTimeout = parseMs('--ping-timeout', value()); break;
      case '--lifetime': {
        const v = value();
        if (!/^\d+(\.\d+)?$/.test(v ?? '')) throw new Error('--lifetime needs a number of seconds');
        opts.lifetime = Number(v);
        break;
      }
      case '--help': case '-h': opts.help = true; break;
      default: throw new Error(`unknown option ${JSON.stringify(arg)}`);
    }
  }
  // An empty --key counts as not given and falls back to the environment; an empty variable
  // becomes null, which means no key is required.
  if (opts.key === null || opts.key === '') opts.key = process.env[KEY_ENV] || null;
  // The test is for null, not for a falsy value, so an explicit "--lifetime 0" in test mode still
  // means no limit.
  if (opts.lifetime === null) opts.lifetime = opts.testMode ? TEST_LIFETIME_SECONDS : 0;
  return opts;
}

function log(line) {
  process.stderr.write(`speech-service: ${line}\n`);
}

async function main() {
  let opts;
  try {
    opts = parseArgs(process.argv.slice(2));
  } catch (err) {
    process.stderr.write(`speech-service: ${err.message}\n${USAGE}`);
    process.exit(2);
  }
  if (opts.help) {
    process.stdout.write(USAGE);
    return;
  }

  let catalog = null;
  // Test mode skips the catalog and so runs on machines without espeak-ng; catalog then stays
  // null.
  if (!opts.testMode) {
    try {
      catalog = await espeak.loadVoiceCatalog();
    } catch (err) {
      log(`cannot run espeak-ng (${err.message}); install it (apt-get install espeak-ng) or use --test-mode`);
      process.exit(1);
    }
    log(`espeak-ng ready with ${catalog.size} voice names`);
  }

  const service = new SpeechService({
    key: opts.key, testMode: opts.testMode, catalog, log, pingInterval: opts.pingInterval, pingTimeout: opts.pingTimeout,
  });
  let control = null;
  let stopping = false;
  const stop = async (why) => {
    // A further signal, or the lifetime running out during shutdown, must not start a second stop.
    if (stopping) return;
    stopping = true;
    log(`stopping (${why})`);
    // Upper limit for a shutdown that hangs: after 3 s the process exits anyway, also with code 0.
    // Because of unref the timer alone does not keep the process alive.
    const force = setTimeout(() => process.exit(0), 3000);
    force.unref();
    try {
      // close() calls back only once the open connections have ended, so closeAllConnections must
      // follow it, or a kept-alive connection would hold up the stop.
      if (control) await new Promise((resolve) => { control.server.close(() => resolve()); control.server.closeAllConnections(); });
      await service.stop();
    } finally {
      process.exit(0);
    }
  };
  // Installed before start(), so a signal during start-up also goes through stop, with control
  // still null.
  process.on('SIGTERM', () => stop('SIGTERM'));
  process.on('SIGINT', () => stop('SIGINT'));

  try {
    const port = await service.start(opts.port);
    if (opts.testMode) {
      control = await startControl(service, opts.controlPort);
      process.stdout.write(`control on 127.0.0.1:${control.port}\n`);
    }
    log(`${opts.testMode ? 'test mode, ' : ''}${opts.key ? 'key required' : 'no key required'}`
      + `${opts.lifetime > 0 ? `, lifetime ${opts.lifetime} s` : ''}`);
    // Printed last, so whoever waits for this line can already use the control port too.
    process.stdout.write(`listening on 127.0.0.1:${port}\n`);
  } catch (err) {
    log(`cannot start: ${err.message}`);
    process.exit(1);
  }

  if (opts.lifetime > 0) setTimeout(() => stop('lifetime over'), opts.lifetime * 1000);
}

main();
