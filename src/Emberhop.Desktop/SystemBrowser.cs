/*
 * Hands an address to the platform's own opener: the shell association on Windows, open on macOS,
 * xdg-open elsewhere. A failed launch becomes a logged warning and a false result.
 */
using System.Diagnostics;

using Emberhop.Engine;

namespace Emberhop.Desktop;

/// <summary>Opens addresses in the user's browser; the address is one argument, never read by a shell.</summary>
public sealed class SystemBrowser : IUrlOpener
{
    public bool Open(string url)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var _ = Process.Start(psi);
            // Reports only that starting raised no exception; the opener's exit code is not
            // awaited, so its later failure still counts as true.
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }
}
