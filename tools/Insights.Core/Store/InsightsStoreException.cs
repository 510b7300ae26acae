namespace Insights.Store;

/// <summary>The insights database cannot be used; the message says which file and why.</summary>
public sealed class InsightsStoreException(string message, Exception? inner = null) : Exception(message, inner);
