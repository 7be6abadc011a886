namespace Tether.Testing;

/// <summary>The dotnet host to start child programs with: the one running the tests when it can be told.</summary>
internal static class DotnetHost
{
    public static string Path
    {
        get
        {
            // The test host is usually run by the same dotnet; on Windows it may be an apphost instead.
            var current = Environment.ProcessPath;
            if (current is not null && System.IO.Path.GetFileNameWithoutExtension(current) == "dotnet")
            {
                return current;
            }

            return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        }
    }
}
