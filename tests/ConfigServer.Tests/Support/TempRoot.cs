using System.Text;
using Platform.Testing;

namespace ConfigServer.Tests.Support;

/// <summary>A fresh folder with the served root inside it and room beside it for files the server must never read.</summary>
internal sealed class TempRoot : IDisposable
{
    private readonly TempFolder _folder = new("config-server-test");

    public TempRoot()
    {
        Root = _folder.Folder("root");
    }

    /// <summary>Holds <see cref="Root"/>; files written here are outside what is served.</summary>
    public string Base => _folder.Path;

    public string Root { get; }

    /// <summary>Writes UTF-8 text (no BOM) under the root, making folders; returns the full path.</summary>
    public string Write(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text));

    public string WriteBytes(string relative, byte[] bytes)
    {
        string path = System.IO.Path.Combine(Root, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Writes beside the root, not in it.</summary>
    public string WriteOutside(string relative, string text)
    {
        string path = System.IO.Path.Combine(Base, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => _folder.Dispose();
}
