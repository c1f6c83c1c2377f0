using System.Reflection;
using System.Runtime.InteropServices;

namespace Kavra.Client;

/// <summary>What the backend is told about the running application: its identifier, version and platform name.</summary>
public sealed record ApplicationIdentity(string Identifier, string Version, string Platform)
{
    /// <summary>The entry assembly's name and version and the operating system the process runs on.</summary>
    public static ApplicationIdentity FromRunningProcess()
    {
        var entry = Assembly.GetEntryAssembly() ?? typeof(ApplicationIdentity).Assembly;
        var name = entry.GetName();
        return new ApplicationIdentity(name.Name ?? string.Empty, VersionOf(entry, name), CurrentPlatform());
    }

    /// <summary>The platform's name as the application reports it to the backend ("LinuxPlayer", "WindowsPlayer", "OSXPlayer").</summary>
    public static string CurrentPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return "WindowsPlayer";
        }

        if (OperatingSystem.IsMacOS())
        {
            return "OSXPlayer";
        }

        if (OperatingSystem.IsAndroid())
        {
            return "Android";
        }

        if (OperatingSystem.IsIOS())
        {
            return "IPhonePlayer";
        }

        return OperatingSystem.IsLinux() ? "LinuxPlayer" : RuntimeInformation.OSDescription;
    }

    private static string VersionOf(Assembly entry, AssemblyName name)
    {
        var informational = entry.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // Build metadata after '+' (a commit hash) is not part of the version players see.
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }
        return name.Version?.ToString() ?? string.Empty;
    }
}
