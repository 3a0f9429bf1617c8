/*
 * Load copies each embedded resource under wwwroot/ into a dictionary keyed by request path, and
 * Serve answers GET and HEAD requests from it. The dictionary is filled only in Load, before the
 * instance is handed out, so requests merely read it and need no lock.
 */
using System.Reflection;

namespace Vandel.Web;

/// <summary>
/// The page's files, shipped inside the assembly and served from memory by exact name: nothing
/// outside this fixed set can be asked for, whatever the path says.
/// </summary>
internal sealed class PageFiles
{
    private readonly Dictionary<string, (byte[] Body, string Type)> _files = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, string> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = "text/html; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".svg"] = "image/svg+xml",
        [".json"] = "application/json",
    };

    public static PageFiles Load()
    {
        var files = new PageFiles();
        var asm = typeof(PageFiles).Assembly;
        const string prefix = "wwwroot/";
        foreach (var name in asm.GetManifestResourceNames())
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            using var stream = asm.GetManifestResourceStream(name)!;
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            // The key is the request path: "wwwroot/app.js" loses its prefix here and is stored as
            // "/app.js" below.
            string file = name[prefix.Length..];
            // An extension missing from Types still gets served, as plain bytes; a new kind of
            // page file needs its entry there.
            string type = Types.TryGetValue(Path.GetExtension(file), out var t) ? t : "application/octet-stream";
            files._files["/" + file] = (ms.ToArray(), type);
        }
        return files;
    }

    public IEnumerable<string> Names => _files.Keys;

    public Task Serve(HttpContext context)
    {
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return Task.CompletedTask;
        }
        // The root becomes "/index.html" before the lookup, so it also passes the test below that
        // adds the content policy.
        string path = context.Request.Path.Value is null or "" or "/" ? "/index.html" : context.Request.Path.Value;
        // Keys compare by ordinal, so "/Index.html" is a 404.
        if (!_files.TryGetValue(path, out var f))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        context.Response.ContentType = f.Type;
        context.Response.ContentLength = f.Body.Length;
        // The page holds no secret (the token lives in the address), but always take the current build.
        context.Response.Headers.CacheControl = "no-cache";
        if (path == "/index.html")
            context.Response.Headers.ContentSecurityPolicy =
                "default-src 'self'; connect-src 'self'; img-src 'self' data:; style-src 'self'; script-src 'self'; frame-ancestors 'none'";
        // HEAD gets the same headers as GET, the body's length included, but no body.
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(f.Body).AsTask();
    }
}
