using System.Buffers;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace Marlowen.Server.Http;

/// <summary>
/// Gives every answer a Content-Length. Without one, Kestrel sends HTTP/1.1 bodies chunked and must close an
/// HTTP/1.0 connection after each answer, which costs such clients (and some proxies) a connection per
/// request. An answer whose length is set before its first write goes straight through; any other is kept in
/// a pooled buffer until the endpoint is done, then sent with its length. An early start of the answer
/// (the OpenAPI document asks for one) waits for the end too, since nothing here streams; a body larger than
/// <see cref="MaxBuffered"/>, a file, or one whose endpoint turns buffering off goes out as it comes.
/// </summary>
internal sealed class ContentLengthBody : Stream, IHttpResponseBodyFeature
{
    private const int MaxBuffered = 1 << 20;

    private readonly IHttpResponseBodyFeature inner;
    private readonly HttpResponse response;
    private byte[]? buffer;
    private int length;
    private bool through;
    private PipeWriter? writer;

    private ContentLengthBody(IHttpResponseBodyFeature inner, HttpResponse response)
    {
        this.inner = inner;
        this.response = response;
    }

    public static async Task OnRequestAsync(HttpContext ctx, RequestDelegate next)
    {
        var inner = ctx.Features.Get<IHttpResponseBodyFeature>();
        if (inner is null || HttpMethods.IsHead(ctx.Request.Method))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        var body = new ContentLengthBody(inner, ctx.Response);
        ctx.Features.Set<IHttpResponseBodyFeature>(body);
        try
        {
            await next(ctx).ConfigureAwait(false);
            await body.FinishAsync().ConfigureAwait(false);
        }
        finally
        {
            ctx.Features.Set(inner);
            body.ReturnBuffer();
        }
    }

    Stream IHttpResponseBodyFeature.Stream => this;

    PipeWriter IHttpResponseBodyFeature.Writer => writer ??= PipeWriter.Create(this, new StreamPipeWriterOptions(leaveOpen: true));

    void IHttpResponseBodyFeature.DisableBuffering()
    {
        GoThrough();
        inner.DisableBuffering();
    }

    Task IHttpResponseBodyFeature.StartAsync(CancellationToken cancellationToken) =>
        Through() ? inner.StartAsync(cancellationToken) : Task.CompletedTask;

    async Task IHttpResponseBodyFeature.SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken)
    {
        if (writer is not null)
        {
            await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
        await GoThroughAsync(cancellationToken).ConfigureAwait(false);
        await inner.SendFileAsync(path, offset, count, cancellationToken).ConfigureAwait(false);
    }

    async Task IHttpResponseBodyFeature.CompleteAsync()
    {
        await FinishAsync().ConfigureAwait(false);
        await inner.CompleteAsync().ConfigureAwait(false);
    }

    /// <summary>Sends what was kept, with its length; nothing to do once the body went straight through.</summary>
    private async Task FinishAsync()
    {
        if (writer is not null)
        {
            await writer.FlushAsync().ConfigureAwait(false);
        }
        if (through || response.HasStarted)
        {
            return;
        }
        through = true;
        var status = response.StatusCode;
        if (length == 0 && (status is StatusCodes.Status204NoContent or StatusCodes.Status304NotModified || status < 200))
        {
            return;
        }
        response.ContentLength = length;
        if (length > 0)
        {
            await inner.Writer.WriteAsync(buffer.AsMemory(0, length)).ConfigureAwait(false);
        }
    }

    /// <summary>Whether writes go straight to the connection; decided at the first write.</summary>
    private bool Through()
    {
        if (!through && length == 0 && response.ContentLength is not null)
        {
            through = true;
        }
        return through;
    }

    private void GoThrough()
    {
        if (!through)
        {
            through = true;
            if (length > 0)
            {
                inner.Writer.Write(buffer.AsSpan(0, length));
                length = 0;
            }
        }
    }

    private async Task GoThroughAsync(CancellationToken ct)
    {
        GoThrough();
        await inner.Writer.FlushAsync(ct).ConfigureAwait(false);
    }

    private void Keep(ReadOnlySpan<byte> data)
    {
        if (buffer is null || length + data.Length > buffer.Length)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(4096, Math.Max(length + data.Length, (buffer?.Length ?? 0) * 2)));
            buffer?.AsSpan(0, length).CopyTo(bigger);
            ReturnBuffer();
            buffer = bigger;
        }
        data.CopyTo(buffer.AsSpan(length));
        length += data.Length;
    }

    private void ReturnBuffer()
    {
        if (buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = null;
        }
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Through())
        {
            inner.Writer.Write(buffer);
            return;
        }
        if (length + buffer.Length > MaxBuffered)
        {
            GoThrough();
            inner.Writer.Write(buffer);
            return;
        }
        Keep(buffer);
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (Through() || length + buffer.Length > MaxBuffered)
        {
            GoThrough();
            await inner.Writer.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            return;
        }
        Keep(buffer.Span);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        through ? inner.Writer.FlushAsync(cancellationToken).AsTask() : Task.CompletedTask;

    public override bool CanRead => false;

    public override bool CanWrite => true;

    /// <summary>While kept, the body can be thrown away (an error handler clears the answer that way).</summary>
    public override bool CanSeek => !through;

    public override long Length => length;

    public override long Position
    {
        get => length;
        set => throw new NotSupportedException();
    }

    public override void SetLength(long value)
    {
        if (through || value != 0)
        {
            throw new NotSupportedException();
        }
        length = 0;
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
}
