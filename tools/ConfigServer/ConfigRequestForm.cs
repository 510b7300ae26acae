using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace ConfigServer;

/// <summary>The request form of both endpoints: "did", "package_name", "channel", "os", in that order.</summary>
public sealed record ConfigRequestForm(string Did, string PackageName, string Channel, string Os)
{
    /// <summary>The fields, in the order the form holds them.</summary>
    public static readonly IReadOnlyList<string> FieldNames = ["did", "package_name", "channel", "os"];

    public const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>A form is four short fields; anything much bigger is not one.</summary>
    public const int MaxBodyBytes = 16 * 1024;
}

/// <summary>The outcome of reading a form: the form, or why it is refused, with whatever fields were read.</summary>
public sealed record FormReadResult(ConfigRequestForm? Form, string? Problem, int ProblemStatus, IReadOnlyDictionary<string, string> Fields)
{
    public static FormReadResult Refused(string problem, IReadOnlyDictionary<string, string> fields, int status = StatusCodes.Status400BadRequest) =>
        new(null, problem, status, fields);
}

/// <summary>
/// Reads the form strictly, as the protocol fixes it: URL-encoded UTF-8, exactly the four
/// fields once each in order, a non-empty plain package name, an empty or plain channel.
/// "did" and "os" may be any text. A reference server that refuses what the protocol does not
/// allow is what lets a client's tests catch a wrong form.
/// </summary>
public static class ConfigRequestFormReader
{
    private static readonly string Order = string.Join(", ", ConfigRequestForm.FieldNames);

    public static async Task<FormReadResult> ReadAsync(HttpRequest request, CancellationToken cancellation)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (ContentTypeProblem(request.ContentType) is { } typeProblem) return FormReadResult.Refused(typeProblem, fields);

        var names = new List<string>(4);
        try
        {
            using var reader = new FormReader(request.Body, Encoding.UTF8)
            {
                ValueCountLimit = 16,
                KeyLengthLimit = 64,
                ValueLengthLimit = 1024,
            };
            for (var pair = await reader.ReadNextPairAsync(cancellation); pair is not null; pair = await reader.ReadNextPairAsync(cancellation))
            {
                var (name, value) = (pair.Value.Key, pair.Value.Value);
                names.Add(name);
                if (!ConfigRequestForm.FieldNames.Contains(name)) return FormReadResult.Refused($"unexpected field \"{LogText.Clip(name)}\" (the form holds {Order})", fields);
                if (!fields.TryAdd(name, value)) return FormReadResult.Refused($"field \"{name}\" given twice", fields);
            }
        }
        catch (InvalidDataException e)
        {
            return FormReadResult.Refused("malformed form: " + e.Message, fields);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's body limit: the reason is its own ("Request body too large…").
            return FormReadResult.Refused(e.Message, fields, e.StatusCode);
        }

        foreach (string name in ConfigRequestForm.FieldNames)
        {
            if (!fields.ContainsKey(name)) return FormReadResult.Refused($"missing field \"{name}\" (the form holds {Order})", fields);
        }
        if (!names.SequenceEqual(ConfigRequestForm.FieldNames)) return FormReadResult.Refused($"fields out of order: {string.Join(", ", names)} (expected {Order})", fields);

        string packageName = fields["package_name"];
        string channel = fields["channel"];
        if (packageName.Length == 0) return FormReadResult.Refused("package_name is empty", fields);
        if (!PlainName.IsPlain(packageName)) return FormReadResult.Refused($"package_name {LogText.Quote(packageName)} is not a plain name ({PlainName.Rule})", fields);
        if (channel.Length > 0 && !PlainName.IsPlain(channel)) return FormReadResult.Refused($"channel {LogText.Quote(channel)} is not a plain name ({PlainName.Rule})", fields);
        return new FormReadResult(new ConfigRequestForm(fields["did"], packageName, channel, fields["os"]), null, StatusCodes.Status200OK, fields);
    }

    private static string? ContentTypeProblem(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType) || !MediaTypeHeaderValue.TryParse(contentType, out var type))
        {
            return $"the body must be a form ({ConfigRequestForm.FormContentType})";
        }
        if (!string.Equals(type.MediaType.Value, ConfigRequestForm.FormContentType, StringComparison.OrdinalIgnoreCase))
        {
            return $"the body must be a form ({ConfigRequestForm.FormContentType}), not {LogText.Clip(type.MediaType.Value ?? "")}";
        }
        if (type.Charset.HasValue && !string.Equals(type.Charset.Value, "utf-8", StringComparison.OrdinalIgnoreCase))
        {
            return $"the form must be UTF-8, not {LogText.Clip(type.Charset.Value ?? "")}";
        }
        return null;
    }
}
