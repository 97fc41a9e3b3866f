using System.Diagnostics;
using Engine.Core;

namespace Engine.Desktop;

/// <summary>
/// Opens a link in the user's browser. The link is handed to the opener as one argument,
/// never through a shell, and only absolute http, https and mailto links are opened.
/// </summary>
public static class UrlLauncher
{
    private static readonly string[] Schemes = ["http", "https", "mailto"];

    /// <summary>Why <paramref name="url"/> may not be opened, or null when it may.</summary>
    public static string? Refusal(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "the link is empty";
        if (url.Any(char.IsControl)) return "the link contains control characters";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "the link is not an absolute address";
        if (!Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return $"links of the scheme '{uri.Scheme}' are not opened (only {string.Join(", ", Schemes)})";
        return null;
    }

    /// <summary>Starts the platform's opener for the link; a refused or failed link is logged, not thrown.</summary>
    public static bool Open(string url)
    {
        if (Refusal(url) is { } why)
        {
            Logger.Warning($"Not opening '{url}': {why}.");
            return false;
        }
        var info = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            // The shell's URL association, not a command shell.
            info = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            info.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            info.ArgumentList.Add(url);
        }
        try
        {
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Logger.Warning($"Could not open '{url}': {ex.Message}.");
            return false;
        }
    }
}
