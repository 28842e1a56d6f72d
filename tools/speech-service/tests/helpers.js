'use strict';

// Test helpers: start the real service as a child process on ephemeral ports,
// talk to it with the Socket.IO client and drive its control API.

const { spawn, spawnSync } = require('node:child_process');
const { before, after, afterEach } = require('node:test');
const path = require('node:path');
const { io } = require('socket.io-client');

const SERVER = path.join(__dirname, '..', 'server.js');
const START_TIMEOUT_MS = 10000;

const hasEspeak = spawnSync('espeak-ng', ['--version'], { stdio: 'ignore' }).status === 0;

/**
 * Starts `node server.js` with the given arguments and waits for its
 * "listening on" line. Resolves with { port, controlPort, child, stderr(), stop() }.
 */
function startService(args = [], env = {}) {
  return new Promise((resolve, reject) => {
    const child = spawn(process.execPath, [SERVER, ...args], {
      env: { ...process.env, SPEECH_SERVICE_KEY: '', ...env },
      stdio: ['ignore', 'pipe', 'pipe'],
    });
    let out = '';
    let err = '';
    let controlPort = null;
    const timer = setTimeout(() => {
      child.kill('SIGKILL');
      reject(new Error(`service did not start in time; stderr: ${err}`));
    }, START_TIMEOUT_MS);
    child.stderr.on('data', (d) => { err += d; });
    child.stdout.on('data', (d) => {
      out += d;
      const control = /^control on 127\.0\.0\.1:(\d+)$/m.exec(out);
      if (control) controlPort = Number(control[1]);
      const listening = /^listening on 127\.0\.0\.1:(\d+)$/m.exec(out);
      if (listening) {
        clearTimeout(timer);
        const exited = new Promise((r) => child.once('exit', (code, signal) => r({ code, signal })));
        resolve({
          port: Number(listening[1]),
          controlPort,
          child,
          exited,
          stdout: () => out,
          stderr: () => err,
          async stop() {
            if (child.exitCode === null && child.signalCode === null) child.kill('SIGTERM');
            const kill = setTimeout(() => child.kill('SIGKILL'), 5000);
            const result = await exited;
            clearTimeout(kill);
            return result;
          },
        });
      }
    });
    child.once('exit', (code) => {
      clearTimeout(timer);
      reject(new Error(`service exited with ${code} before listening; stderr: ${err}`));
    });
  });
}

/** Opens a client the way the tutor does: path, WebSocket only, headers and query. */
function connectClient(port, { key = null, namespace = '', reconnection = false, headers = {} } = {}) {
  return io(`http://127.0.0.1:${port}${namespace}`, {
    path: '/tts/ws',
    transports: ['websocket'],
    query: { DummyKey: 'DummyValue' },
    extraHeaders: { Authorization: `Bearer ${key ?? ''}`, 'User-Agent': 'Vantor', ...headers },
    reconnection,
    reconnectionDelay: 100,
    reconnectionDelayMax: 200,
    timeout: 3000,
  });
}

/** Collects every server event of a client in arrival order. */
class EventLog {
  constructor(socket) {
    this.events = [];
    this.waiters = [];
    socket.onAny((event, ...args) => {
      this.events.push({ event, args });
      this.waiters = this.waiters.filter((w) => !w());
    });
  }

  names() {
    return this.events.map((e) => e.event);
  }

  of(name) {
    return this.events.filter((e) => e.event === name);
  }

  /** Waits until `predicate(events)` holds, at most `ms` milliseconds. */
  waitFor(predicate, ms = 5000, what = 'events') {
    return new Promise((resolve, reject) => {
      const check = () => {
        if (!predicate(this.events)) return false;
        clearTimeout(timer);
        resolve(this.events);
        return true;
      };
      const timer = setTimeout(() => {
        this.waiters = this.waiters.filter((w) => w !== check);
        reject(new Error(`timed out waiting for ${what}; got ${JSON.stringify(this.names())}`));
      }, ms);
      if (!check()) this.waiters.push(check);
    });
  }

  waitForEvent(name, count = 1, ms = 5000) {
    return this.waitFor((evs) => evs.filter((e) => e.event === name).length >= count, ms, `${count} x ${name}`);
  }
}

function once(socket, event, ms = 5000) {
  return new Promise((resolve, reject) => {
    const timer = setTimeout(() => reject(new Error(`no ${event} within ${ms} ms`)), ms);
    socket.once(event, (...args) => {
      clearTimeout(timer);
      resolve(args);
    });
  });
}

async function control(service, method, route, body) {
  const res = await fetch(`http://127.0.0.1:${service.controlPort}${route}`, {
    method,
    headers: body ? { 'content-type': 'application/json' } : {},
    body: body ? JSON.stringify(body) : undefined,
  });
  return { status: res.status, body: await res.json() };
}

/** Polls `fn` until it gives a truthy value, at most `ms` milliseconds. */
async function poll(fn, ms = 5000, what = 'condition') {
  const end = Date.now() + ms;
  for (;;) {
    const v = await fn();
    if (v) return v;
    if (Date.now() > end) throw new Error(`timed out waiting for ${what}`);
    await new Promise((r) => setTimeout(r, 25));
  }
}

/** Parses argument 0 of a server event the way the client does: a JSON string holding a JSON object. */
function parsePayload(ev) {
  if (typeof ev.args[0] !== 'string') throw new Error(`${ev.event}: argument 0 is not a string`);
  return JSON.parse(ev.args[0]);
}

function pcmSamples(base64) {
  const buf = Buffer.from(base64, 'base64');
  const out = new Int16Array(buf.length / 2);
  for (let i = 0; i < out.length; i++) out[i] = buf.readInt16LE(2 * i);
  return out;
}

const SESSION = { voice: null, audioOutputFormat: 'pcm_16000', defaultLang: 'en' };
const OPEN = { config: { voiceSettings: { speed: 1 } } };

/** Connects, opens a session and a stream; resolves with { socket, log, sessionId, streamId }. */
async function openStream(port, { key, session = SESSION } = {}) {
  const socket = connectClient(port, { key });
  const log = new EventLog(socket);
  await once(socket, 'connect');
  socket.emit('initTtsSession', session);
  const init = (await log.waitForEvent('ttsSessionInitialized')).find((e) => e.event === 'ttsSessionInitialized');
  socket.emit('openTtsStream', OPEN);
  const open = (await log.waitForEvent('ttsStreamOpen')).find((e) => e.event === 'ttsStreamOpen');
  return {
    socket, log, sessionId: parsePayload(init).ttsSessionId, streamId: parsePayload(open).ttsStreamId,
  };
}

/**
 * Registers hooks that start one test-mode service for the enclosing suite and,
 * after each test, disconnect the tracked clients and reset the service.
 * Returns { service, track(socket) }; `service` is set once the suite starts.
 */
function useTestService() {
  const env = {
    service: null,
    sockets: [],
    track(socket) {
      env.sockets.push(socket);
      return socket;
    },
  };
  before(async () => {
    env.service = await startService(['--test-mode', '--lifetime', '120']);
  });
  after(async () => {
    if (env.service) await env.service.stop();
  });
  afterEach(async () => {
    while (env.sockets.length) env.sockets.pop().disconnect();
    await poll(async () => (await control(env.service, 'GET', '/status')).body.connections.length === 0, 3000, 'clients gone');
    await control(env.service, 'POST', '/reset');
  });
  return env;
}

module.exports = {
  hasEspeak, useTestService, startService, connectClient, EventLog, once, control, poll, parsePayload, pcmSamples, openStream,
  SESSION, OPEN,
};
