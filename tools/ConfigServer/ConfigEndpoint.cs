using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace ConfigServer;

/// <summary>One of the two configuration endpoints: its path, the file it answers with, its name in log lines.</summary>
public sealed record ConfigEndpoint(string Name, string Path, string FileName)
{
    public static readonly ConfigEndpoint Global = new("GetGBConfig", "/appserver/index.php/GetGBConfig", "gbcfg.json");

    public static readonly ConfigEndpoint Ad = new("GetADConfig", "/appserver/index.php/GetADConfig", "adcfg.json");

    public static readonly IReadOnlyList<ConfigEndpoint> All = [Global, Ad];
}

/// <summary>
/// Answers a configuration request with the bytes of the file the lookup finds, unchanged (one
/// whole version of it, see <see cref="ConfigSnapshots"/>),
/// and writes one log line per request: the endpoint, the four fields, the status and what
/// was served or why not.
/// </summary>
public sealed class ConfigRequestHandler(ConfigFileLookup lookup, ConfigSnapshots snapshots, ILoggerFactory loggers)
{
    public const string ReplyContentType = "application/json; charset=utf-8";

    /// <summary>The log category of the request lines and the start-up lines.</summary>
    public const string LogCategory = "ConfigServer";


    private readonly ILogger _logger = loggers.CreateLogger(LogCategory);

    public async Task HandleAsync(HttpContext context, ConfigEndpoint endpoint)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = ConfigRequestForm.MaxBodyBytes;
        var read = await ConfigRequestFormReader.ReadAsync(context.Request, context.RequestAborted);
        if (read.Form is not { } form)
        {
            Log(LogLevel.Warning, endpoint, read.Fields, read.ProblemStatus, read.Problem!);
            await Reply(context, read.ProblemStatus, read.Problem!);
            return;
        }

        string? path = lookup.Find(form.PackageName, form.Channel, endpoint.FileName);
        byte[]? bytes = null;
        if (path is not null)
        {
            ServedFile served;
            try
            {
                served = await snapshots.ReadAsync(path, context.RequestAborted);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                served = new ServedFile(null, $"cannot be read: {e.Message}");
            }
            if (served.Refusal is { } refusal)
            {
                string problem = $"{lookup.Relative(path)} cannot be served";
                Log(LogLevel.Error, endpoint, read.Fields, StatusCodes.Status500InternalServerError, $"{lookup.Relative(path)} {refusal}");
                await Reply(context, StatusCodes.Status500InternalServerError, problem);
                return;
            }
            if (served.Busy)
            {
                string problem = $"{lookup.Relative(path)} is being written; try again in a moment";
                Log(LogLevel.Warning, endpoint, read.Fields, StatusCodes.Status503ServiceUnavailable, problem);
                context.Response.Headers.RetryAfter = "1";
                await Reply(context, StatusCodes.Status503ServiceUnavailable, problem);
                return;
            }
            // Removed between the look and the read: as if it had never been there.
            bytes = served.Bytes;
            if (served.Missing) path = null;
        }
        if (path is null || bytes is null)
        {
            string problem = $"no {endpoint.FileName} for package_name {LogText.Value(form.PackageName)} and channel {LogText.Value(form.Channel)}";
            Log(LogLevel.Warning, endpoint, read.Fields, StatusCodes.Status404NotFound, problem);
            await Reply(context, StatusCodes.Status404NotFound, problem);
            return;
        }

        Log(LogLevel.Information, endpoint, read.Fields, StatusCodes.Status200OK, $"{lookup.Relative(path)} ({bytes.Length} bytes)");
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = ReplyContentType;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    private static async Task Reply(HttpContext context, int status, string problem)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(problem + "\n", context.RequestAborted);
    }

    // "GetGBConfig did=… package_name=… channel=… os=… -> 200 com.example/gbcfg.json (312 bytes)";
    // a field the request lacked shows as '-'.
    private void Log(LogLevel level, ConfigEndpoint endpoint, IReadOnlyDictionary<string, string> fields, int status, string outcome)
    {
        if (!_logger.IsEnabled(level)) return;
        string values = string.Join(' ', ConfigRequestForm.FieldNames.Select(n => n + "=" + LogText.Value(fields.GetValueOrDefault(n))));
        ServerLog.Request(_logger, level, endpoint.Name, values, status, outcome);
    }
}
