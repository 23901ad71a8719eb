/*
 * Registers one GET route for each remote settings document, composing its text from the settings
 * cache at request time, so a changed value needs no new route.
 */
using Quibrel.Server.Storage;

namespace Quibrel.Server.Api;

/// <summary>The three plain-text documents the game fetches its remote numbers from.</summary>
internal static class RemoteSettingsEndpoints
{
    /// <summary>
    /// Outer spaces and slashes are dropped: " a/b/ " becomes "/a/b/", and "" or "/" becomes "/".
    /// </summary>
    public static string NormalisePrefix(string prefix)
    {
        var trimmed = prefix.Trim().Trim('/');
        return trimmed.Length == 0 ? "/" : "/" + trimmed + "/";
    }

    public static void Map(WebApplication app, string prefix)
    {
        foreach (var (file, names) in RemoteSettings.Documents)
        {
            app.MapGet(NormalisePrefix(prefix) + file, (HttpContext context, SettingsCache settings) =>
            {
                context.Response.Headers.CacheControl = "no-cache";
                return Results.Text(RemoteSettings.Compose(names, settings.Values), "text/plain; charset=utf-8");
            });
        }
    }
}
