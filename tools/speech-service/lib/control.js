'use strict';

// Test control channel: a small JSON-over-HTTP API on loopback, only in test
// mode, through which tests read what the service received and script faults.
// Every answer is JSON; failures answer {"error": text} with status 400, 404
// or 409. The README lists the endpoints with examples.

const http = require('node:http');
const { Responses } = require('./protocol');
const { validateErrorSpec, encodeArgs, HOST } = require('./service');

/**
 * Limit in bytes (1,048,576) on a request body, counted as the pieces arrive.
 */
const MAX_BODY = 1024 * 1024;

/**
 * The status travels on the error object up to the server's catch block, which answers 500 for
 * errors that carry none.
 */
function httpError(status, message) {
  return Object.assign(new Error(message), { status });
}

function readJson(req) {
  return new Promise((resolve, reject) => {
    const parts = [];
    let size = 0;
    req.on('data', (d) => {
      size += d.length;
      if (size > MAX_BODY) {
        reject(httpError(413, 'body too large'));
        req.destroy();
        return;
      }
      parts.push(d);
    });
    req.on('end', () => {
      // The pieces are joined before decoding, so a multi-byte character split between two of them
      // stays intact.
      const text = Buffer.concat(parts).toString('utf8').trim();
      // An empty body counts as {}, so a POST whose fields are optional can be sent without one.
      if (text === '') return resolve({});
      try {
        const body = JSON.parse(text);
        // null and arrays also have typeof "object", so they are excluded by name; handlers can
        // then read fields off the body without checking it first.
        if (body === null || typeof body !== 'object' || Array.isArray(body)) {
          reject(httpError(400, 'body must be a JSON object'));
        } else {
          resolve(body);
        }
      } catch {
        reject(httpError(400, 'body is not valid JSON'));
      }
    });
    req.on('error', reject);
  });
}

function createRoutes(service) {
  // Runs fn on the connections that service.targets picks for body.socketId and answers with their
  // ids. If fn throws part-way, the connections before it have already been acted on.
  const each = (body, fn) => {
    const targets = service.targets(body.socketId);
    for (const conn of targets) fn(conn);
    return { ok: true, targets: targets.map((c) => c.id) };
  };

  // Turns a plain exception from a service check into a 400, which would otherwise surface as a
  // 500; an error that already has a status passes through unchanged.
  const validated = (fn) => {
    try {
      return fn();
    } catch (err) {
      throw err.status ? err : httpError(400, err.message);
    }
  };

  return {
    'GET /status': () => service.status(),
    'GET /record': () => service.record.toJSON(),
    'DELETE /record': () => {
      service.record.reset();
      return { ok: true };
    },
    'POST /reset': () => {
      // Goes further than DELETE /record: rules and test configuration are reset along with the
      // record.
      service.record.reset();
      service.rules = [];
      service.resetTestConfig();
      return { ok: true };
    },
    'GET /rules': () => ({ rules: service.status().rules }),
    'POST /rules': (body) => ({ ok: true, rule: validated(() => service.addRule(body)) }),
    'DELETE /rules': () => {
      service.rules = [];
      return { ok: true };
    },
    'POST /config': (body) => {
      // Changes gather in a copy that is stored after the last check. For {"chunksPerPiece": 5,
      // "chunkMs": 0} the second check throws, and the 5 is not applied either.
      const next = { ...service.testConfig };
      if (body.chunksPerPiece !== undefined) {
        if (!Number.isInteger(body.chunksPerPiece) || body.chunksPerPiece < 1 || body.chunksPerPiece > 1000) {
          throw httpError(400, '"chunksPerPiece" must be an integer 1..1000');
        }
        next.chunksPerPiece = body.chunksPerPiece;
      }
      if (body.chunkMs !== undefined) {
        if (!Number.isFinite(body.chunkMs) || body.chunkMs < 1 || body.chunkMs > 10000) {
          throw httpError(400, '"chunkMs" must be a number 1..10000');
        }
        next.chunkMs = body.chunkMs;
      }
      service.testConfig = next;
      return { ok: true, testConfig: next };
    },
    'POST /emit': (body) => {
      const { event } = body;
      if (typeof event !== 'string' || event === '') throw httpError(400, 'emit needs "event"');
      const as = body.as ?? 'string';
      if (!['string', 'object', 'none', 'raw'].includes(as)) throw httpError(400, '"as" must be string, object, none or raw');
      if (as === 'raw' && !Array.isArray(body.args)) throw httpError(400, '"as": "raw" needs "args" (an array)');
      // An explicit null is refused here, because the ?? below would otherwise replace it with the
      // default record.
      if (body.payload !== undefined && (body.payload === null || typeof body.payload !== 'object')) {
        throw httpError(400, '"payload" must be a JSON object or array');
      }
      return each(body, (conn) => {
        // Raw mode passes args on as given. Otherwise the default record is asked of each
        // connection in turn, so it can differ between them.
        const args = as === 'raw' ? body.args : encodeArgs(body.payload ?? conn.defaultRecord(event), as);
        conn.rawEmit(event, args);
      });
    },
    'POST /error': (body) => {
      // Validated once before any connection is touched, so a bad spec sends nothing.
      const spec = validated(() => validateErrorSpec(body));
      return each(body, (conn) => conn.sendError(spec));
    },
    'POST /chunk': (body) => {
      const streamId = body.streamId ?? 'unknown-stream';
      if (typeof streamId !== 'string') throw httpError(400, '"streamId" must be a string');
      if (body.as !== undefined && !['string', 'object', 'none'].includes(body.as)) {
        throw httpError(400, '"as" must be string, object or none');
      }
      return each(body, (conn) => {
        // ttsStreamId comes after the spread so that it overrides any value in the default record.
        const record = { ...conn.defaultRecord(Responses.ChunkReady), ttsStreamId: streamId };
        conn.rawEmit(Responses.ChunkReady, encodeArgs(record, body.as ?? 'string'));
      });
    },
    'POST /finish': (body) => each(body, (conn) => conn.finishSession()),
    'POST /close-transport': (body) => {
      const mode = body.mode ?? 'close';
      if (mode !== 'close' && mode !== 'destroy') throw httpError(400, '"mode" must be close or destroy');
      return each(body, (conn) => {
        // Destroying the request's underlying socket drops the connection abruptly, whereas close
        // goes through the transport's own closing path.
        if (mode === 'destroy') conn.socket.conn.request.socket.destroy();
        else conn.socket.conn.close();
      });
    },
    'POST /disconnect': (body) => each(body, (conn) => conn.socket.disconnect(true)),
    'POST /stop-listening': (body) => {
      const { seconds } = body;
      // There is no default: a missing value or a numeric string fails the finite check, while 0
      // is accepted.
      if (!Number.isFinite(seconds) || seconds < 0 || seconds > 3600) throw httpError(400, '"seconds" must be a number 0..3600');
      service.stopListening(seconds);
      return { ok: true, port: service.port, seconds };
    },
  };
}

/** Starts the control server on loopback; resolves with its port. */
function startControl(service, port = 0) {
  const routes = createRoutes(service);
  const server = http.createServer(async (req, res) => {
    // Drops the query and trailing slashes, so "/rules/?x=1" matches "/rules"; a bare "/" would
    // become empty and is put back. The base URL merely lets the relative request path parse.
    const path = new URL(req.url, 'http://localhost').pathname.replace(/\/+$/, '') || '/';
    const route = routes[`${req.method} ${path}`];
    let status = 200;
    let answer;
    try {
      if (!route) throw httpError(404, `no such endpoint: ${req.method} ${path}`);
      const body = req.method === 'POST' ? await readJson(req) : {};
      // Awaiting covers plain and promised answers alike, and sends a rejection to the catch
      // below.
      answer = await route(body);
    } catch (err) {
      status = err.status || 500;
      answer = { error: err.message };
    }
    const text = JSON.stringify(answer);
    // The length is counted in bytes, since non-ASCII characters take more than one in UTF-8.
    res.writeHead(status, { 'content-type': 'application/json', 'content-length': Buffer.byteLength(text) });
    res.end(text);
  });
  return new Promise((resolve, reject) => {
    // Turns a failed start, such as a port in use, into a rejection; the listener is removed once
    // the server is listening.
    server.once('error', reject);
    server.listen(port, HOST, () => {
      server.off('error', reject);
      // With port 0 the system picks a free port, so the real number is read back from the server.
      // The server object is returned too, letting the caller close it.
      resolve({ server, port: server.address().port });
    });
  });
}

module.exports = { startControl };
