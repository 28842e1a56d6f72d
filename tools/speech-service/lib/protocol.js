'use strict';

// Event names and payload kinds of the speech protocol, exactly as the tutor
// client sends and expects them.

const Requests = Object.freeze({
  InitSession: 'initTtsSession',
  OpenStream: 'openTtsStream',
  HandleChunk: 'handleTtsChunk',
  Eos: 'eosTts',
});

const Responses = Object.freeze({
  SessionInitialized: 'ttsSessionInitialized',
  SessionFinished: 'ttsFinished',
  StreamOpened: 'ttsStreamOpen',
  StreamFinished: 'ttsStreamFinished',
  ChunkReady: 'ttsChunkReady',
});

const Errors = Object.freeze({
  BadPayload: 'badPayloadError',
  BadSequence: 'badSequenceError',
  ServerError: 'serverError',
  RateLimitExceeded: 'rateLimitExceededError',
  ProviderError: 'providerError',
});

// Kinds of "badSequenceError". The last one ends in a blank on purpose: the
// client compares the text exactly, blank included.
const SequenceErrorTypes = Object.freeze({
  SessionAlreadyInitialized: 'tts_session_is_already_initialized',
  SessionNotInitialized: 'tts_session_is_not_initialized',
  StreamAlreadyOpened: 'tts_stream_is_already_open',
  StreamNotOpened: 'tts_stream_is_closed',
  InvalidStateTransition: 'invalid_state_transition ',
});

// Default "type" texts of the other error events (the client does not read
// them, it only logs the whole event).
const ErrorTypes = Object.freeze({
  [Errors.BadPayload]: 'bad_payload',
  [Errors.ServerError]: 'server_error',
  [Errors.RateLimitExceeded]: 'rate_limit_exceeded',
  [Errors.ProviderError]: 'provider_error',
});

// Audio output formats the service can produce, with their sample rates.
// "mp3_44100" is a format of the protocol too, but this service has no MP3
// encoder and refuses it with "badPayloadError".
const PcmFormats = Object.freeze({
  pcm_16000: 16000,
  pcm_22050: 22050,
  pcm_24000: 24000,
  pcm_44100: 44100,
});

const clientEvents = Object.freeze(Object.values(Requests));
const serverEvents = Object.freeze([...Object.values(Responses), ...Object.values(Errors)]);

module.exports = {
  Requests,
  Responses,
  Errors,
  SequenceErrorTypes,
  ErrorTypes,
  PcmFormats,
  clientEvents,
  serverEvents,
};
