namespace Engine.LipSync;

/// <summary>
/// Fills <paramref name="data"/> with the samples to analyse, given the analyser's own reading of its
/// audio source's playhead (<paramref name="playhead"/>, frames inside the clip): the first values are
/// those about to be heard, the rest follow them in time. Returns false when there is nothing to read.
/// Called on the main thread.
/// </summary>
public delegate bool LipSyncSampleReader(float[] data, int playhead);
