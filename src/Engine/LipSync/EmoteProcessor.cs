namespace Engine.LipSync;

/// <summary>
/// Plays the avatar's emotes on the queue processor's emote queue. Emphasis emotes fire each time the
/// lip-sync analyser's level rises above its emphasis trigger: first every emote marked always-emphasis,
/// then others of the emphasis emotes picked at random, up to
/// <see cref="EmoteProcessorSettings.EmphasisEmotesPerCycle"/> in all. Random emotes fire on a timer
/// while <see cref="EmoteProcessorSettings.RandomEmotes"/> is on. An emote plays at its
/// fraction of its components' amounts, eases in, holds and eases out by their timing; one that still
/// plays is not started again unless it is a repeater.
/// </summary>
public sealed class EmoteProcessor : Component
{
    private int[] _picks = Array.Empty<int>();
    private float _lastLevel;
    private int _lastAnalysis;
    private float _randomTimer = -1f;
    private QueueProcessor? _queue;
    private LipSyncAnalyser? _analyser;
    private bool _lookedUp;
    private EmoteProcessorSettings _settings = new();

    public List<Expression> Emotes { get; } = new();

    /// <summary>The mesh-name patterns the emotes' blend shapes were bound with, kept so a stored rig binds the same way.</summary>
    public List<string> MeshSearches { get; } = new();

    /// <summary>The queue the emotes are requested on; found on this object when not set.</summary>
    public QueueProcessor? Queue { get => _queue; set => _queue = value; }
    /// <summary>The analyser whose level fires emphasis emotes; found on this object when not set.</summary>
    public LipSyncAnalyser? Analyser { get => _analyser; set => _analyser = value; }

    /// <summary>How many emotes fire and when; see each setting there.</summary>
    public EmoteProcessorSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Emphasis cycles fired so far.</summary>
    public int EmphasisCycles { get; private set; }

    /// <summary>The emote of that name, or null.</summary>
    public Expression? FindEmote(string name)
    {
        foreach (var e in Emotes) if (e.Name == name) return e;
        return null;
    }

    protected override void Update()
    {
        LookUp();
        if (_queue == null) return;
        var analyser = _analyser;
        if (analyser != null && analyser.AnalysisCount != _lastAnalysis)
        {
            _lastAnalysis = analyser.AnalysisCount;
            float level = analyser.MouthLevel, trigger = analyser.Settings.EmphasisTrigger;
            if (_lastLevel <= trigger && level > trigger && level >= analyser.Settings.LowCutoff) FireEmphasis();
            _lastLevel = level;
        }
        else if (analyser != null && !(analyser.AudioSource?.IsPlaying ?? false)) _lastLevel = 0f;

        if (!_settings.RandomEmotes) { _randomTimer = -1f; return; }
        if (_randomTimer < 0f) _randomTimer = NextRandomDelay();
        _randomTimer -= Time.DeltaTime;
        if (_randomTimer > 0f) return;
        _randomTimer = NextRandomDelay();
        FireRandom();
    }

    /// <summary>One emphasis cycle now: always-emphasis emotes first, then random emphasis emotes, up to the number per cycle.</summary>
    public void FireEmphasis()
    {
        LookUp();
        if (_queue == null) return;
        EmphasisCycles++;
        int left = _settings.EmphasisEmotesPerCycle;
        foreach (var e in Emotes)
        {
            if (left <= 0) return;
            if (e.IsEmphasis && e.IsAlwaysEmphasis && Play(e, e.Fraction, null)) left--;
        }
        int n = Candidates(e => e.IsEmphasis && !e.IsAlwaysEmphasis);
        while (left > 0 && n > 0)
        {
            int k = EngineRandom.Range(0, n);
            var e = Emotes[_picks[k]];
            _picks[k] = _picks[--n];
            if (Play(e, e.Fraction, null)) left--;
        }
    }

    private void FireRandom()
    {
        var settings = _settings;
        int n = Candidates(e => e.IsRandom);
        int limit = settings.RandomEmotesPerCycle > 0 ? settings.RandomEmotesPerCycle : int.MaxValue;
        if (!settings.ChancePerEmote)
        {
            if (n == 0 || EngineRandom.Value >= settings.RandomChance) return;
            PlayRandom(Emotes[_picks[EngineRandom.Range(0, n)]]);
            return;
        }
        int fired = 0;
        while (n > 0 && fired < limit)
        {
            int k = EngineRandom.Range(0, n);
            var e = Emotes[_picks[k]];
            _picks[k] = _picks[--n];
            if (EngineRandom.Value < settings.RandomChance && PlayRandom(e)) fired++;
        }
    }

    private bool PlayRandom(Expression e)
    {
        var settings = _settings;
        float fraction = settings.RandomFraction ? e.Fraction * EngineRandom.Range(Math.Clamp(settings.RandomFractionBias, 0f, 1f), 1f) : e.Fraction;
        float? hold = settings.RandomHoldDuration ? EngineRandom.Range(settings.RandomHoldMin, settings.RandomHoldMax) : null;
        return Play(e, fraction, hold);
    }

    private bool Play(Expression e, float fraction, float? hold)
    {
        var q = _queue!.EmoteQueue;
        if (!e.IsRepeater)
            foreach (var c in e.Components) if (q.Contains(c)) return false;
        foreach (var c in e.Components)
        {
            var t = c.Timing;
            q.Add(c, fraction, hold is { } h ? t with { Hold = h } : t, held: false);
        }
        return true;
    }

    /// <summary>Fills the pick buffer with the indices of the emotes that pass; returns their count.</summary>
    private int Candidates(Func<Expression, bool> pass)
    {
        if (_picks.Length < Emotes.Count) _picks = new int[Emotes.Count];
        int n = 0;
        for (int i = 0; i < Emotes.Count; i++) if (pass(Emotes[i])) _picks[n++] = i;
        return n;
    }

    private float NextRandomDelay() => Math.Max(0.01f, EngineRandom.Range(_settings.RandomTimerMin, _settings.RandomTimerMax));

    private void LookUp()
    {
        if (_lookedUp) return;
        _lookedUp = true;
        _queue ??= GetComponent<QueueProcessor>();
        _analyser ??= GetComponent<LipSyncAnalyser>();
    }
}
