namespace Vantor.Desktop.Demo;

/// <summary>The built-in host's tutor replies: each reply a few bubbles, each bubble one or two sentences.</summary>
public static class DemoReplies
{
    public static readonly string[][] All =
    {
        new[]
        {
            "Hi there, I'm Mia, your English tutor.",
            "Today we'll practise ordering food in a café.",
            "Are you ready to begin?",
        },
        new[]
        {
            "Great job with that sentence!",
            "Remember, we say \"I would like a coffee, please\" when we order politely.",
            "Now you try it.",
        },
        new[]
        {
            "Let's learn three new words.",
            "A menu is the list of food, and the bill is what you pay at the end.",
            "Can you use one of them in a sentence?",
        },
        new[]
        {
            "That's a very good question.",
            "We use \"some\" with things we can't count, like water or bread.",
            "Shall we look at a few more examples?",
        },
    };

    /// <summary>The emotion the host sends at the start of each reply (in step with <see cref="All"/>); null for none.</summary>
    public static readonly string?[] Emotions = { "face_glad", "face_pleased", null, "face_satisfied" };

    /// <summary>
    /// Cuts a bubble into the small pieces a host streams as its language model writes them: two or
    /// three words each, the blank kept at the end of a piece. Joined, the pieces are the text.
    /// </summary>
    public static IEnumerable<string> Pieces(string bubble, int wordsPerPiece = 3)
    {
        var words = bubble.Split(' ');
        for (int i = 0; i < words.Length; i += wordsPerPiece)
        {
            int n = Math.Min(wordsPerPiece, words.Length - i);
            string piece = string.Join(' ', words, i, n);
            yield return i + n < words.Length ? piece + " " : piece;
        }
    }
}
