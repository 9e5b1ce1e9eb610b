using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ludo.Server.Transport;

/// <summary>"/check", answered 204 to anyone.</summary>
/// <remarks>A client's network check may look here, so a newcomer playing offline against a local server is online.</remarks>
internal static class NetworkCheck
{
    public const string Path = "/check";

    public static void Map(IEndpointRouteBuilder app) => app.MapGet(Path, () => Results.NoContent());
}
