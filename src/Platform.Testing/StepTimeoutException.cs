namespace Platform.Testing;

/// <summary>What a test waited for did not happen within the frames or the time it gave.</summary>
public sealed class StepTimeoutException(string message) : Exception(message);
