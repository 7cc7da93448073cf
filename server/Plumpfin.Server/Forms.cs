using Microsoft.AspNetCore.Http.Features;

namespace Plumpfin.Server;

/// <summary>A posted form, one value per field name, or why it was refused.</summary>
internal sealed class PostedForm
{
    public readonly Dictionary<string, string> Fields = new(StringComparer.Ordinal);
    public string? Error;

    public int Count => Fields.Count;

    public string? Get(string name) => Fields.TryGetValue(name, out var v) ? v : null;

    public static async Task<PostedForm> ReadAsync(HttpRequest request)
    {
        var form = new PostedForm();
        if (!request.HasFormContentType)
        {
            // an empty body with no content type is an empty form
            if (request.ContentLength is null or 0 && !request.Headers.TransferEncoding.Any())
                return form;
            form.Error = "not a form";
            return form;
        }
        IFormCollection posted;
        try
        {
            posted = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (InvalidDataException e)
        {
            form.Error = "form too large or malformed: " + e.Message;
            return form;
        }
        catch (BadHttpRequestException e)
        {
            form.Error = e.Message;
            return form;
        }
        if (posted.Files.Count > 0)
        {
            form.Error = "files are not accepted";
            return form;
        }
        foreach (var (name, values) in posted)
        {
            if (values.Count != 1)
            {
                form.Error = "field " + name + " given more than once";
                return form;
            }
            form.Fields[name] = values[0] ?? "";
        }
        return form;
    }

    /// <summary>The limits on what <see cref="ReadAsync"/> will parse; the body size limit is Kestrel's.</summary>
    public static void Limit(FormOptions options, int maxBodyBytes)
    {
        options.ValueCountLimit = 32;
        options.KeyLengthLimit = 32;
        options.ValueLengthLimit = maxBodyBytes;
        options.MultipartBodyLengthLimit = maxBodyBytes;
        options.BufferBodyLengthLimit = maxBodyBytes;
    }
}
