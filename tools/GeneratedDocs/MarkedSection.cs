namespace GeneratedDocs;

/// <summary>
/// A part of a Markdown page that a tool writes: everything between a begin and an end marker
/// line is the tool's, the rest of the page is the writer's.
/// </summary>
/// <param name="Begin">The marker line the section starts after (it should say which command makes it).</param>
/// <param name="End">The marker line the section ends before.</param>
/// <param name="What">What the section holds, for messages ("the project graph").</param>
public sealed record MarkedSection(string Begin, string End, string What)
{
    /// <summary>The document with the text between the markers replaced by <paramref name="content"/>.</summary>
    /// <exception cref="FormatException">the document lacks the markers.</exception>
    public string Splice(string document, string content)
    {
        ArgumentNullException.ThrowIfNull(document);
        int begin = document.IndexOf(Begin, StringComparison.Ordinal);
        int end = document.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin) throw new FormatException($"the document has no '{Begin}' … '{End}' markers to put {What} between");
        return string.Concat(document.AsSpan(0, begin + Begin.Length), "\n", content, document.AsSpan(end));
    }
}
