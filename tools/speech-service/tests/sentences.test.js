'use strict';

// Gathering of streamed text pieces into sentences.

const { test } = require('node:test');
const assert = require('node:assert/strict');
const { SentenceGatherer } = require('../lib/sentences');

/**
 * Each row holds a name, the pieces, the sentences that each push returns, and what flush gives at
 * the end. In the first row, the second push completes the "How " kept from the first and leaves
 * "Fine" for flush.
 */
const cases = [
  ['sentences complete once a blank follows', ['Hello there. How ', 'are you? Fine'], [['Hello there.'], ['How are you?']], 'Fine'],
  ['a full stop at the end of a piece waits for the next piece', ['It costs 3.', '5 euros. '], [[], ['It costs 3.5 euros.']], null],
  ['closing quotes stay with their sentence', ['He said "stop!" Then'], [['He said "stop!"']], 'Then'],
  ['a line break ends a sentence', ['One\nTwo'], [['One']], 'Two'],
  ['CJK full stops end at once', ['你好。再见'], [['你好。']], '再见'],
  ['punctuation alone is not spoken', ['... ', '!? ', ''], [[], [], []], null],
  ['empty pieces change nothing', ['', 'Hi', '', ' there'], [[], [], [], []], 'Hi there'],
];

for (const [name, pieces, perPiece, rest] of cases) {
  test(name, () => {
    const g = new SentenceGatherer();
    assert.deepEqual(pieces.map((p) => g.push(p)), perPiece);
    assert.equal(g.flush(), rest);
    assert.equal(g.flush(), null, 'flush empties the gatherer');
  });
}

test('text without an end is cut at a blank once it grows too long', () => {
  // With a limit of 20, the text is cut at the blank at index 19, as the next one, at index 24,
  // lies beyond it. That blank is dropped from both parts.
  const g = new SentenceGatherer(20);
  const out = g.push('aaaa bbbb cccc dddd eeee ffff');
  assert.deepEqual(out, ['aaaa bbbb cccc dddd']);
  assert.equal(g.flush(), 'eeee ffff');
});
