namespace Platform.Tasks;

/// <summary>
/// Something a frame task can wait for: the task resumes in the first frame in which
/// <see cref="IsDone"/> reads true. Web requests are the usual example.
/// </summary>
public interface IWaitCondition
{
    bool IsDone { get; }
}
