namespace ConfigServer.Ingest;

/// <summary>Why a batch is refused whole: the 4xx status it answers with, and the short reason it says.</summary>
internal sealed class BatchRefusedException(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;
}
