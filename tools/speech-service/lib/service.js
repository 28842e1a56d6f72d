'use strict';

// The speech service: a Socket.IO server at "/tts/ws" that opens speech
// sessions and streams for its clients, gathers their text pieces into
// sentences and streams the synthesised audio back as base64 PCM chunks.

const http = require('node:http');
const crypto = require('node:crypto');
const { Server } = require('socket.io');
const {
  Requests, Responses, Errors, SequenceErrorTypes, ErrorTypes, PcmFormats, clientEvents,
} = require('./protocol');
const { resample, toPcm16le, splitChunks, durationMs, chunkSampleCount } = require('./audio');
const { SentenceGatherer } = require('./sentences');
const { testChunkSamples } = require('./testpcm');
const espeak = require('./espeak');

const HOST = '127.0.0.1';
const PATH = '/tts/ws';
const RECORD_LIMIT = 20000;
// Largest client message the Socket.IO server takes; a bigger one closes the connection, so it
// lies well above the largest text piece, which is refused with an answer instead.
const MAX_MESSAGE_BYTES = 128 * 1024 * 1024;
// Largest text piece (UTF-8 bytes) that is synthesised: as much as one host command line can hold
// (16 MiB), so any piece a host can send is served. A larger one is answered with
// "badPayloadError"; even escaped character by character in JSON it fits in one message.
const MAX_PIECE_BYTES = 16 * 1024 * 1024;

const sleep = (ms) => new Promise((resolve) => setTimeout(resolve, ms));

function isPlainObject(v) {
  return v !== null && typeof v === 'object' && !Array.isArray(v);
}

/** Shortens client text for error messages and the log. */
function quote(v, max = 80) {
  let s;
  try {
    s = JSON.stringify(v) ?? String(v);
  } catch {
    s = String(v);
  }
  return s.length > max ? `${s.slice(0, max)}…` : s;
}

/** Events, handshakes and frames seen in test mode, readable through the control channel. */
class Record {
  constructor() {
    this.reset();
  }

  reset() {
    this.seq = 0;
    this.dropped = 0;
    this.handshakes = [];
    this.events = [];
    this.frames = [];
    this.sent = [];
  }

  add(list, entry) {
    const items = this[list];
    items.push({ seq: ++this.seq, time: new Date().toISOString(), ...entry });
    if (items.length > RECORD_LIMIT) {
      items.shift();
      this.dropped++;
    }
  }

  toJSON() {
    return {
      handshakes: this.handshakes, events: this.events, frames: this.frames, sent: this.sent,
      dropped: this.dropped,
    };
  }
}

class ProtocolError extends Error {
  constructor(event, type, text) {
    super(text);
    this.event = event;
    this.type = type;
  }
}

const badPayload = (text) => new ProtocolError(Errors.BadPayload, ErrorTypes[Errors.BadPayload], text);
const badSequence = (type, text) => new ProtocolError(Errors.BadSequence, type, text);

/**
 * One client connection (one Socket.IO socket) with its session and stream.
 * Events are handled strictly one after another, in arrival order, synthesis
 * included, so every chunk of a stream goes out before its "ttsStreamFinished"
 * and every answer keeps the order of the requests.
 */
class Connection {
  constructor(service, socket) {
    this.service = service;
    this.socket = socket;
    this.id = socket.id;
    this.session = null; // { id, format, voice, label }
    this.stream = null; // { id, speed, gatherer, pieces }
    this.lastFinished = null; // { sessionId, streamId } of the last finished stream
    this.chain = Promise.resolve();
    this.closed = false;
  }

  get log() {
    return this.service.log;
  }

  enqueue(event, args) {
    this.chain = this.chain
      .then(() => this.process(event, args))
      .catch((err) => this.fail(event, err));
  }

  /** Answers a failed event with its error event; never throws, so the chain goes on. */
  async fail(event, err) {
    try {
      if (err instanceof ProtocolError) {
        this.log(`${this.id}: ${event} refused: ${err.event} ${err.type}: ${err.message}`);
        await this.emit(err.event, [JSON.stringify({ type: err.type, text: err.message })]);
        return;
      }
      this.log(`${this.id}: ${event} failed: ${err && err.stack ? err.stack : err}`);
      await this.emit(Errors.ServerError, [JSON.stringify({
        type: ErrorTypes[Errors.ServerError], text: `internal error while handling ${event}`,
      })]);
    } catch (sendErr) {
      this.log(`${this.id}: cannot answer ${event}: ${sendErr.message}`);
    }
  }

  async process(event, args) {
    if (this.closed) return;
    const rule = this.service.takeRule(event);
    if (rule) {
      if (rule.action === 'withhold') return;
      if (rule.action === 'delay') {
        await sleep(rule.delayMs);
        if (this.closed) return;
      }
      if (rule.action === 'error') {
        this.sendError(rule.error);
        return;
      }
    }
    switch (event) {
      case Requests.InitSession: return this.onInit(args);
      case Requests.OpenStream: return this.onOpen(args);
      case Requests.HandleChunk: return this.onChunk(args);
      case Requests.Eos: return this.onEos();
      default: return undefined;
    }
  }

  async onInit(args) {
    const body = args[0];
    if (!isPlainObject(body)) throw badPayload(`${Requests.InitSession} expects one JSON object, got ${quote(body)}`);
    const { voice, audioOutputFormat: format, defaultLang: lang } = body;
    if (typeof format !== 'string' || !Object.hasOwn(PcmFormats, format)) {
      throw badPayload(`unsupported audioOutputFormat ${quote(format)}; supported: ${Object.keys(PcmFormats).join(', ')}`);
    }
    for (const [key, value] of [['voice', voice], ['defaultLang', lang]]) {
      if (value !== undefined && value !== null && typeof value !== 'string') {
        throw badPayload(`${key} must be a string or null, got ${quote(value)}`);
      }
    }
    const chosen = this.service.chooseVoice(voice, lang);
    if (!chosen) throw badPayload(`unknown voice ${quote(voice ?? null)} and language ${quote(lang ?? null)}`);
    if (this.session) {
      // A repeated init (the client timed out or lost the answer) keeps the
      // session and answers again; new settings apply to what is synthesised next.
      Object.assign(this.session, { format, voice: chosen.voice, label: chosen.label });
      this.log(`${this.id}: repeated ${Requests.InitSession}, session ${this.session.id} kept`);
    } else {
      this.session = { id: this.service.newId('session'), format, voice: chosen.voice, label: chosen.label };
      this.lastFinished = null;
      this.log(`${this.id}: session ${this.session.id} (${format}, voice ${chosen.label})`);
    }
    await this.emit(Responses.SessionInitialized, [JSON.stringify({ ttsSessionId: this.session.id })]);
  }

  async onOpen(args) {
    if (!this.session) {
      throw badSequence(SequenceErrorTypes.SessionNotInitialized, `${Requests.OpenStream} before ${Requests.InitSession}`);
    }
    const body = args[0];
    if (!isPlainObject(body)) throw badPayload(`${Requests.OpenStream} expects one JSON object, got ${quote(body)}`);
    const { config } = body;
    if (config !== undefined && config !== null && !isPlainObject(config)) throw badPayload(`config must be an object, got ${quote(config)}`);
    const settings = config?.voiceSettings;
    if (settings !== undefined && settings !== null && !isPlainObject(settings)) {
      throw badPayload(`voiceSettings must be an object, got ${quote(settings)}`);
    }
    let speed = settings?.speed;
    if (speed === undefined || speed === null) speed = 1;
    if (typeof speed !== 'number' || !Number.isFinite(speed) || speed <= 0) {
      throw badPayload(`speed must be a positive number, got ${quote(speed)}`);
    }
    if (this.stream) {
      // A repeated open keeps the stream; the new speed applies from the next sentence.
      this.stream.speed = speed;
      this.log(`${this.id}: repeated ${Requests.OpenStream}, stream ${this.stream.id} kept`);
    } else {
      this.stream = { id: this.service.newId('stream'), speed, gatherer: new SentenceGatherer(), pieces: 0 };
      this.lastFinished = null;
      this.log(`${this.id}: stream ${this.stream.id} (speed ${speed})`);
    }
    await this.emit(Responses.StreamOpened, [JSON.stringify({ ttsSessionId: this.session.id, ttsStreamId: this.stream.id })]);
  }

  async onChunk(args) {
    if (!this.session) {
      throw badSequence(SequenceErrorTypes.SessionNotInitialized, `${Requests.HandleChunk} before ${Requests.InitSession}`);
    }
    if (!this.stream) throw badSequence(SequenceErrorTypes.StreamNotOpened, `${Requests.HandleChunk} without an open stream`);
    const body = args[0];
    if (!isPlainObject(body) || typeof body.text !== 'string') {
      throw badPayload(`${Requests.HandleChunk} expects {"text": string}, got ${quote(body)}`);
    }
    const bytes = Buffer.byteLength(body.text, 'utf8');
    if (bytes > MAX_PIECE_BYTES) {
      throw badPayload(`${Requests.HandleChunk} text of ${bytes} bytes is larger than ${MAX_PIECE_BYTES}`);
    }
    const stream = this.stream;
    const pieceIndex = stream.pieces++;
    if (this.service.testMode) {
      await this.sendTestPiece(stream, pieceIndex, body.text);
      return;
    }
    for (const sentence of stream.gatherer.push(body.text)) {
      if (this.stream !== stream) return;
      await this.speak(stream, sentence);
    }
  }

  async onEos() {
    if (!this.session) {
      throw badSequence(SequenceErrorTypes.SessionNotInitialized, `${Requests.Eos} before ${Requests.InitSession}`);
    }
    if (!this.stream) {
      if (!this.lastFinished) throw badSequence(SequenceErrorTypes.StreamNotOpened, `${Requests.Eos} without an open stream`);
      // A repeated end of stream is answered again, so a client that missed
      // the first answer is not left waiting.
      await this.emit(Responses.StreamFinished, [JSON.stringify({
        ttsSessionId: this.lastFinished.sessionId, ttsStreamId: this.lastFinished.streamId,
      })]);
      return;
    }
    const stream = this.stream;
    if (!this.service.testMode) {
      const rest = stream.gatherer.flush();
      if (rest) await this.speak(stream, rest);
    }
    if (this.stream !== stream) return; // the session ended meanwhile
    this.stream = null;
    this.lastFinished = { sessionId: this.session.id, streamId: stream.id };
    this.log(`${this.id}: stream ${stream.id} finished`);
    await this.emit(Responses.StreamFinished, [JSON.stringify({ ttsSessionId: this.session.id, ttsStreamId: stream.id })]);
  }

  async speak(stream, sentence) {
    const session = this.session;
    let result;
    try {
      result = await espeak.synthesize(sentence, session.voice, espeak.speedToWpm(stream.speed));
    } catch (err) {
      this.log(`${this.id}: synthesis failed: ${err.message}`);
      if (this.stream === stream && !this.closed) {
        await this.emit(Errors.ProviderError, [JSON.stringify({
          type: ErrorTypes[Errors.ProviderError], text: 'speech synthesis failed',
        })]);
      }
      return;
    }
    if (this.stream !== stream || this.closed) return;
    const rate = PcmFormats[session.format];
    const samples = resample(result.samples, result.sampleRate, rate);
    const chunkSamples = chunkSampleCount(rate, this.service.chunkMs);
    for (const chunk of splitChunks(samples, chunkSamples)) {
      if (this.stream !== stream || this.closed) return;
      await this.emit(Responses.ChunkReady, [JSON.stringify(this.chunkRecord(stream.id, chunk, rate, sentence))],
        () => this.stream === stream);
    }
  }

  async sendTestPiece(stream, pieceIndex, text) {
    const rate = PcmFormats[this.session.format];
    const { chunksPerPiece, chunkMs } = this.service.testConfig;
    const count = chunkSampleCount(rate, chunkMs);
    for (let c = 0; c < chunksPerPiece; c++) {
      if (this.stream !== stream || this.closed) return;
      const samples = testChunkSamples(pieceIndex, c, count);
      await this.emit(Responses.ChunkReady, [JSON.stringify(this.chunkRecord(stream.id, samples, rate, text))],
        () => this.stream === stream);
    }
  }

  chunkRecord(streamId, samples, rate, text) {
    return {
      ttsSessionId: this.session ? this.session.id : null,
      ttsStreamId: streamId,
      audio: toPcm16le(samples).toString('base64'),
      text,
      durationMs: durationMs(samples.length, rate),
      wordStartTimesMs: [],
    };
  }

  /**
   * Sends a server event, unless a test rule holds it back, delays it or
   * replaces it. A delayed event is dropped when `stillValid` no longer holds
   * once the delay is over (a chunk of a stream that ended meanwhile).
   */
  async emit(event, args, stillValid = () => true) {
    const rule = this.service.takeRule(event);
    if (rule) {
      if (rule.action === 'withhold') {
        this.service.recordSent(this, event, args, { withheld: true });
        return;
      }
      if (rule.action === 'delay') {
        await sleep(rule.delayMs);
        if (this.closed || !stillValid()) return;
      }
      if (rule.action === 'error') {
        this.sendError(rule.error);
        return;
      }
    }
    this.rawEmit(event, args);
  }

  rawEmit(event, args) {
    if (this.closed) return;
    this.socket.emit(event, ...args);
    this.service.recordSent(this, event, args);
  }

  /** Sends an error event at once: { event, type?, text?, resetInSec?, as? }. */
  sendError(spec) {
    const event = spec.event;
    const payload = {
      type: spec.type ?? (event === Errors.BadSequence ? SequenceErrorTypes.InvalidStateTransition : ErrorTypes[event]),
      text: spec.text ?? `${event} sent by the test control`,
    };
    if (Object.hasOwn(spec, 'resetInSec')) payload.resetInSec = spec.resetInSec;
    this.rawEmit(event, encodeArgs(payload, spec.as));
  }

  /** The record the service would send now for a server event (used by the test control). */
  defaultRecord(event) {
    const ttsSessionId = this.session ? this.session.id : 'no-session';
    const ttsStreamId = this.stream ? this.stream.id : 'no-stream';
    switch (event) {
      case Responses.SessionInitialized:
      case Responses.SessionFinished:
        return { ttsSessionId };
      case Responses.StreamOpened:
      case Responses.StreamFinished:
        return { ttsSessionId, ttsStreamId };
      case Responses.ChunkReady: {
        const rate = this.session ? PcmFormats[this.session.format] : 16000;
        const { chunkMs } = this.service.testConfig;
        const samples = testChunkSamples(31, 31, chunkSampleCount(rate, chunkMs));
        return { ...this.chunkRecord(ttsStreamId, samples, rate, ''), ttsSessionId };
      }
      case Errors.BadSequence:
        return { type: SequenceErrorTypes.InvalidStateTransition, text: 'sent by the test control' };
      case Errors.RateLimitExceeded:
        return { type: ErrorTypes[event], text: 'sent by the test control', resetInSec: 1 };
      default:
        return ErrorTypes[event] ? { type: ErrorTypes[event], text: 'sent by the test control' } : {};
    }
  }

  /** Ends the session from the service side ("ttsFinished"), also in the middle of a stream. */
  finishSession() {
    const record = this.defaultRecord(Responses.SessionFinished);
    this.session = null;
    this.stream = null;
    this.lastFinished = null;
    this.rawEmit(Responses.SessionFinished, [JSON.stringify(record)]);
  }

  close() {
    this.closed = true;
    this.session = null;
    this.stream = null;
  }
}

/** Puts a record into event arguments: "string" (JSON text in one string, the default), "object" or "none". */
function encodeArgs(payload, as = 'string') {
  if (as === 'object') return [payload];
  if (as === 'none') return [];
  return [JSON.stringify(payload)];
}

class SpeechService {
  /**
   * @param {object} options
   * @param {string|null} options.key  bearer key the clients must send, or null for none
   * @param {boolean} options.testMode deterministic audio, records and test rules
   * @param {import('./espeak').VoiceCatalog|null} options.catalog voices (not needed in test mode)
   * @param {(line: string) => void} options.log
   * @param {number} [options.pingInterval] Engine.IO heartbeat period in milliseconds
   * @param {number} [options.pingTimeout] how long a client may take to answer a ping, in milliseconds
   */
  constructor({ key = null, testMode = false, catalog = null, log = () => {}, pingInterval = 25000, pingTimeout = 20000 }) {
    this.pingInterval = pingInterval;
    this.pingTimeout = pingTimeout;
    this.key = key ? Buffer.from(`Bearer ${key}`, 'utf8') : null;
    this.testMode = testMode;
    this.catalog = catalog;
    this.log = log;
    this.chunkMs = 100;
    this.connections = new Map();
    this.rawSockets = new Set();
    this.record = new Record();
    this.rules = [];
    this.nextRuleId = 1;
    this.counters = { session: 0, stream: 0 };
    this.resetTestConfig();
    this.port = null;
    this.listening = false;
    this.stopped = false;
    this.relistenTimer = null;
  }

  resetTestConfig() {
    this.testConfig = { chunksPerPiece: 2, chunkMs: 100 };
  }

  newId(kind) {
    if (this.testMode) return `${kind}-${++this.counters[kind]}`;
    return crypto.randomUUID();
  }

  chooseVoice(voice, lang) {
    if (this.testMode) return { voice: null, label: voice ?? lang ?? 'test' };
    // The voice wins when espeak-ng knows it; a voice name of another
    // provider falls back to the language.
    const resolved = this.catalog.resolveVoice(voice) ?? this.catalog.resolveLanguage(lang);
    return resolved ? { voice: resolved, label: resolved } : null;
  }

  /**
   * Compares the "Authorization" header with "Bearer " + key in constant
   * time. Node hands header bytes over as Latin-1 text, so turning it back
   * into bytes and comparing with the key's UTF-8 bytes also admits a key
   * with non-ASCII characters that the client sent as UTF-8.
   */
  isAuthorized(header) {
    if (!this.key) return true;
    if (typeof header !== 'string') return false;
    const given = Buffer.from(header, 'latin1');
    return given.length === this.key.length && crypto.timingSafeEqual(given, this.key);
  }

  async start(port = 0) {
    this.httpServer = http.createServer((req, res) => {
      res.writeHead(404, { 'content-type': 'text/plain' });
      res.end('not found\n');
    });
    this.httpServer.on('connection', (sock) => {
      this.rawSockets.add(sock);
      sock.on('close', () => this.rawSockets.delete(sock));
    });
    this.io = new Server(this.httpServer, {
      path: PATH,
      addTrailingSlash: false, // accept "/tts/ws?..." as well as "/tts/ws/?..."
      transports: ['websocket'],
      allowEIO3: false,
      serveClient: false,
      pingInterval: this.pingInterval,
      pingTimeout: this.pingTimeout,
      maxHttpBufferSize: MAX_MESSAGE_BYTES,
    });
    this.io.engine.on('connection', (raw) => {
      if (!this.testMode) return;
      raw.on('packet', (packet) => {
        // Kept as the WebSocket text frame: "4" (an Engine.IO message) and
        // the Socket.IO packet, e.g. 42["eosTts"].
        if (packet.type === 'message' && typeof packet.data === 'string') {
          this.record.add('frames', { connId: raw.id, data: `4${packet.data}` });
        }
      });
    });
    // The default namespace and any other one: a client whose address has a
    // path joins the namespace of that path.
    for (const nsp of [this.io.of('/'), this.io.of(/^\/.+$/)]) {
      nsp.use((socket, next) => this.admit(socket, next));
      nsp.on('connection', (socket) => this.onConnection(socket));
    }
    await this.listen(port);
    return this.port;
  }

  listen(port) {
    return new Promise((resolve, reject) => {
      const onError = (err) => reject(err);
      this.httpServer.once('error', onError);
      this.httpServer.listen(port, HOST, () => {
        this.httpServer.off('error', onError);
        this.port = this.httpServer.address().port;
        this.listening = true;
        resolve();
      });
    });
  }

  admit(socket, next) {
    const hs = socket.handshake;
    const accepted = this.isAuthorized(hs.headers.authorization);
    if (this.testMode) {
      const url = new URL(hs.url, 'http://localhost');
      this.record.add('handshakes', {
        socketId: socket.id,
        connId: socket.conn.id,
        namespace: socket.nsp.name,
        path: url.pathname,
        url: hs.url,
        query: { ...hs.query },
        headers: { ...hs.headers },
        auth: hs.auth,
        accepted,
      });
    }
    if (!accepted) {
      this.log(`refused connection ${socket.id}: missing or wrong key`);
      const err = new Error('unauthorized');
      err.data = { type: 'unauthorized', text: 'missing or wrong bearer key' };
      next(err);
      return;
    }
    next();
  }

  onConnection(socket) {
    const conn = new Connection(this, socket);
    this.connections.set(socket.id, conn);
    this.log(`client ${socket.id} connected (namespace ${socket.nsp.name})`);
    socket.onAny((event, ...args) => {
      if (!this.testMode) return;
      const ack = args.length > 0 && typeof args[args.length - 1] === 'function';
      this.record.add('events', {
        socketId: socket.id, namespace: socket.nsp.name, event, args: ack ? args.slice(0, -1) : args, ack,
      });
    });
    for (const event of clientEvents) {
      socket.on(event, (...args) => {
        if (args.length > 0 && typeof args[args.length - 1] === 'function') args.pop();
        conn.enqueue(event, args);
      });
    }
    socket.on('disconnect', (reason) => {
      conn.close();
      this.connections.delete(socket.id);
      this.log(`client ${socket.id} disconnected: ${reason}`);
    });
  }

  recordSent(conn, event, args, extra = {}) {
    if (this.testMode) this.record.add('sent', { socketId: conn.id, event, args, ...extra });
  }

  // ---- test rules -------------------------------------------------------

  /**
   * Adds a rule. `event` names a client event (matched when it is handled) or
   * a server event (matched when it is about to be sent). `action` is
   * "delay" (with delayMs), "withhold" or "error" (with error: {event, type,
   * text, resetInSec, as}); `times` is how often it applies (default 1) or
   * "always"; `skip` is how many matching events it lets pass untouched
   * before it applies (default 0), so that a test can aim at the second piece.
   */
  addRule(spec) {
    if (!isPlainObject(spec)) throw new Error('rule must be a JSON object');
    const { event, action } = spec;
    if (typeof event !== 'string' || event === '') throw new Error('rule needs "event"');
    if (!['delay', 'withhold', 'error'].includes(action)) throw new Error('rule "action" must be delay, withhold or error');
    const times = spec.times ?? 1;
    if (times !== 'always' && !(Number.isInteger(times) && times > 0)) throw new Error('"times" must be a positive integer or "always"');
    const skip = spec.skip ?? 0;
    if (!(Number.isInteger(skip) && skip >= 0)) throw new Error('"skip" must be a whole number >= 0');
    const rule = { id: this.nextRuleId++, event, action, times, skip, remaining: times === 'always' ? Infinity : times };
    if (action === 'delay') {
      if (!(Number.isFinite(spec.delayMs) && spec.delayMs >= 0)) throw new Error('"delayMs" must be a number >= 0');
      rule.delayMs = spec.delayMs;
    }
    if (action === 'error') {
      rule.error = validateErrorSpec(spec.error);
    }
    this.rules.push(rule);
    return publicRule(rule);
  }

  takeRule(event) {
    const i = this.rules.findIndex((r) => r.event === event);
    if (i < 0) return null;
    const rule = this.rules[i];
    if (rule.skip > 0) {
      rule.skip--;
      return null;
    }
    rule.remaining--;
    if (rule.remaining <= 0) this.rules.splice(i, 1);
    return rule;
  }

  // ---- test control actions ---------------------------------------------

  targets(socketId) {
    if (socketId !== undefined && socketId !== null) {
      const conn = this.connections.get(socketId);
      if (!conn) throw Object.assign(new Error(`no client with socket id ${quote(socketId)}`), { status: 404 });
      return [conn];
    }
    const all = [...this.connections.values()];
    if (all.length === 0) throw Object.assign(new Error('no client is connected'), { status: 409 });
    return all;
  }

  /** Stops accepting connections and drops the open ones; listens again on the same port after `seconds`. */
  stopListening(seconds) {
    if (!this.listening) throw Object.assign(new Error('not listening'), { status: 409 });
    this.listening = false;
    this.httpServer.close();
    for (const sock of this.rawSockets) sock.destroy();
    this.log(`stopped listening for ${seconds} s`);
    const port = this.port;
    const deadline = Date.now() + seconds * 1000 + 10000;
    const again = () => {
      this.relistenTimer = null;
      if (this.stopped) return;
      this.listen(port).then(
        () => this.log(`listening again on ${HOST}:${port}`),
        (err) => {
          if (Date.now() > deadline) {
            this.log(`cannot listen again on ${HOST}:${port}: ${err.message}`);
            return;
          }
          this.relistenTimer = setTimeout(again, 100);
        },
      );
    };
    this.relistenTimer = setTimeout(again, seconds * 1000);
  }

  status() {
    return {
      port: this.port,
      listening: this.listening,
      testMode: this.testMode,
      keyRequired: this.key !== null,
      connections: [...this.connections.values()].map((c) => ({
        socketId: c.id,
        namespace: c.socket.nsp.name,
        sessionId: c.session ? c.session.id : null,
        audioOutputFormat: c.session ? c.session.format : null,
        streamId: c.stream ? c.stream.id : null,
        speed: c.stream ? c.stream.speed : null,
      })),
      rules: this.rules.map(publicRule),
      testConfig: this.testConfig,
    };
  }

  async stop() {
    this.stopped = true;
    if (this.relistenTimer) clearTimeout(this.relistenTimer);
    for (const conn of this.connections.values()) conn.close();
    if (this.io) {
      await new Promise((resolve) => {
        this.io.close(() => resolve());
        for (const sock of this.rawSockets) sock.destroy();
      });
    }
  }
}

function validateErrorSpec(spec) {
  if (!isPlainObject(spec)) throw new Error('"error" must be a JSON object');
  if (!Object.values(Errors).includes(spec.event)) {
    throw new Error(`error "event" must be one of ${Object.values(Errors).join(', ')}`);
  }
  if (spec.as !== undefined && !['string', 'object', 'none'].includes(spec.as)) throw new Error('"as" must be string, object or none');
  if (spec.type !== undefined && typeof spec.type !== 'string') throw new Error('"type" must be a string');
  if (spec.text !== undefined && typeof spec.text !== 'string') throw new Error('"text" must be a string');
  const out = { event: spec.event, as: spec.as };
  for (const k of ['type', 'text', 'resetInSec']) if (Object.hasOwn(spec, k)) out[k] = spec[k];
  return out;
}

function publicRule(rule) {
  const { remaining, ...rest } = rule;
  return { ...rest, remaining: remaining === Infinity ? 'always' : remaining };
}

module.exports = {
  SpeechService, validateErrorSpec, encodeArgs, HOST, PATH, MAX_MESSAGE_BYTES, MAX_PIECE_BYTES,
};
