namespace Zuvevar.Leaderboard;

/// <summary>
/// The requests the game sends, all GET, all data in the path: /lb/{code}/{request}/{arguments…}.
/// Names travel form-escaped; each segment is read from the raw request target and decoded once.
/// </summary>
internal static class Routes
{
    public static readonly Route[] Table =
    [
        //        request     code needed     arguments            answers
        new("add",      Access.Private, ["name", "score"], Handlers.Add),   // "OK"; the best score per name is kept
        new("pipe",     Access.Public,  ["count"],         Handlers.Top),   // name|score lines, best first
        new("pipe-get", Access.Private, ["name"],          Handlers.Find),  // name|score, or "" when not on the board
    ];
}

/// <summary>Which code a request must carry; the private code opens public reads too.</summary>
internal enum Access { Public, Private }

internal delegate Task<Answer> RouteHandler(Board board, string[] args, CancellationToken ct);

internal sealed record Route(string Name, Access Access, string[] Arguments, RouteHandler Handler);

internal readonly record struct Answer(int Status, string Text)
{
    public static Answer Ok(string text) => new(200, text);
    public static Answer Bad(string why) => new(400, why);
}
