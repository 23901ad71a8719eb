using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Microsoft.AspNetCore.Http.Features;
using Quibrel.Contracts;

namespace Quibrel.Server.Api;

/// <summary>
/// How one request record is read from the body of its route: the largest body the route takes,
/// and the members in the order they are checked (a body with several faults is answered for the
/// first). Registered once per record; <see cref="Body{T}"/> finds it.
/// </summary>
internal interface IBodyReader<T> where T : class
{
    int MaxBytes { get; }

    bool TryRead(BodyMembers body, HttpContext context, [NotNullWhen(true)] out T? value, out IResult? refusal);
}

/// <summary>
/// A handler's body as the record <typeparamref name="T"/>, or the refusal that answers it. The
/// route binds it before the handler runs; the handler answers <see cref="Refusal"/> at the
/// place its order of checks gives the body (after a dead bearer, for the password paths).
/// </summary>
/// <remarks>
/// Bound here rather than by the framework's JSON binding: its refusals are bare 400s and 415s
/// without the sentence the game shows, it names the first bad member in document order and in
/// its own words rather than in the route's order, and the text rules (composed form, no
/// invisible characters) would be a second pass anyway.
/// </remarks>
internal sealed class Body<T> : IBindableFromHttpContext<Body<T>> where T : class
{
    private readonly T? _value;

    private Body(T? value, IResult? refusal)
    {
        _value = value;
        Refusal = refusal;
    }

    /// <summary>Why the body is not taken, or null when <see cref="Value"/> holds it.</summary>
    public IResult? Refusal { get; }

    public T Value => _value ?? throw new InvalidOperationException($"A refused body holds no {typeof(T).Name}: answer its refusal first.");

    public static async ValueTask<Body<T>?> BindAsync(HttpContext context, ParameterInfo parameter)
    {
        var reader = context.RequestServices.GetRequiredService<IBodyReader<T>>();
        // The server's own limit is for the small account bodies; a route may take more (a replay).
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeLimit)
            sizeLimit.MaxRequestBodySize = reader.MaxBytes;
        var (members, refusal) = await BodyMembers.ReadAsync(context.Request, reader.MaxBytes);
        if (members is null)
            return new Body<T>(null, refusal);
        return reader.TryRead(members, context, out var value, out refusal) ? new Body<T>(value, null) : new Body<T>(null, refusal);
    }
}

internal static class BodyReaders
{
    /// <summary>The reader of every record a route takes as its body.</summary>
    public static IServiceCollection AddBodyReaders(this IServiceCollection services) => services
        .AddSingleton<IBodyReader<SignupRequest>, SignupReader>()
        .AddSingleton<IBodyReader<VerifyRequest>, VerifyReader>()
        .AddSingleton<IBodyReader<LoginRequest>, LoginReader>()
        .AddSingleton<IBodyReader<SendAuthCodeRequest>, ResetPasswordReader>()
        .AddSingleton<IBodyReader<PasswordChangeRequest>, PasswordChangeReader>()
        .AddSingleton<IBodyReader<UpdateFcmRequest>, FcmReader>()
        .AddSingleton<IBodyReader<SendCoinsRequest>, SendCoinsReader>()
        .AddSingleton<IBodyReader<TicketRequest>, TicketReader>()
        .AddSingleton<IBodyReader<SubmitRequest>, SubmitReader>()
        .AddSingleton<IBodyReader<PublishRequest>, PublishReader>();
}
