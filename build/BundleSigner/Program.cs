// Ad-hoc signs the macOS app bundles of a release: build/release.sh runs it on each Tether.app it packs,
// and build/check-archive.sh checks the result on its own.
using Tether.BundleSigner;

if (args.Length == 0 || args.Any(a => a.StartsWith('-')))
{
    Console.Error.WriteLine("usage: Tether.BundleSigner APP...   ad-hoc signs each app bundle in place");
    return 2;
}

foreach (var app in args)
{
    try
    {
        var signature = AppBundleSigner.Sign(app);
        foreach (var (path, identifier) in signature.Code)
        {
            Console.WriteLine($"{app}: signed Contents/{path} as {identifier}");
        }

        Console.WriteLine($"{app}: sealed {signature.SealedResources} resource files");
    }
    catch (Exception error) when (error is SigningException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"bundle signer: {error.Message}");
        return 1;
    }
}

return 0;
