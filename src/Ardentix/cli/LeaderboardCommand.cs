/*
 * Fetches the leaderboard from the database and prints it as a table or as JSON. RunAsync does the
 * reading, turns cancellation and errors into exit codes, then hands the board to ToText or
 * ToJson. Those two work from the LeaderboardBoard alone and never touch the database. Both find
 * this device's row by comparing references with board.Own, so a copy of that record in Records
 * would not be marked.
 */
using System.Globalization;
using System.Text;
using Ardentix.Database;
using Ardentix.Leaderboard;
using Ardentix.Platform;

namespace Ardentix.Cli;

/// <summary>`ardentix leaderboard`: the records under "anti-rating", best (lowest) score first, this device's row marked.</summary>
public static class LeaderboardCommand
{
    public const int DefaultTop = 50;

    /// <summary>
    /// Longest piece of an exception's message that is printed, in the unit UntrustedText.Printable
    /// counts.
    /// </summary>
    private const int MaxErrorLength = 300;

    /// <summary>
    /// Returns Interrupted, Failure or Success. Records that were left out are reported on the
    /// error writer but do not change Success.
    /// </summary>
    public static async Task<int> RunAsync(RealtimeDatabase database, string thisDevice, TextWriter output, TextWriter error,
        int top, bool json, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        LeaderboardBoard board;
        try
        {
            // WaitAsync ends the waiting when the token is cancelled; it does not stop the check
            // itself.
            await database.CheckAndFixDependenciesAsync().WaitAsync(cancellationToken);
            // Reads at least DefaultFirstN records even for a smaller top. A small top therefore
            // shortens the printed rows, not the data behind this device's position.
            board = await LeaderboardReading.ReadAsync(database, thisDevice, Math.Max(top, LeaderboardReading.DefaultFirstN), cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The filter takes just cancellation by this token. A cancellation from elsewhere,
            // such as a timeout inside the client, falls to the next catch and ends as Failure.
            error.WriteLine("Interrupted before the leaderboard was read.");
            return CliExitCode.Interrupted;
        }
        catch (Exception e)
        {
            error.WriteLine("Error reading database: " + UntrustedText.Printable(e.Message, MaxErrorLength));
            return CliExitCode.Failure;
        }

        output.WriteLine(json ? ToJson(board, top) : ToText(board, top));
        output.Flush();
        // Both notes go to the error writer, so JSON on the output writer stays parseable.
        if (board.Unreadable > 0)
        {
            error.WriteLine($"{board.Unreadable} record(s) under \"{LeaderboardPanel.RatingNode}\" could not be read and are left out.");
        }

        if (board.WithoutScore > 0)
        {
            error.WriteLine($"{board.WithoutScore} record(s) under \"{LeaderboardPanel.RatingNode}\" have no positive whole score and are left out.");
        }

        return CliExitCode.Success;
    }

    /// <summary>The board as a table. Every text from a record is printed with its control characters escaped and cut to its column.</summary>
    public static string ToText(LeaderboardBoard board, int top)
    {
        ArgumentNullException.ThrowIfNull(board);
        List<UserFirebaseData> sorted = board.Records;
        var text = new StringBuilder();
        // An empty list alone is not enough to stop: when this device's record lies beyond the
        // part read, the lines below still report it.
        if (sorted.Count == 0 && !board.OwnIsBeyond)
        {
            return "No player data found!";
        }

        text.Append($"{"",1} {"#",4}  {"score",10}  {"cores",5}  {"MHz",6}  {"memory MB",9}  {"model",-32}  graphics\n");
        int shown = Math.Min(top, sorted.Count);
        for (int i = 0; i < shown; i++)
        {
            UserFirebaseData record = sorted[i];
            // Compared by reference, so another device with equal values is not marked. "*" takes
            // precedence over "~" when this device's own record is of an earlier score version.
            string mark = ReferenceEquals(record, board.Own) ? "*" : " ";
            if (mark == " " && !LeaderboardRecords.IsCurrent(record))
            {
                mark = "~";
            }

            text.Append($"{mark} {i + 1,4}  {(int)record.maxCUPValue,10}  {record.processorCount,5}  {record.processorFrequency,6}  {record.systemMemorySize,9}  {Cell(record.deviceModel, 32),-32}  {Cell(record.graphicsDeviceName, 48)}\n");
        }

        // With 80 records and a top of 50 this says 30 more and suggests --top 80. When FirstN is
        // set, the list is just the first part of the board, so the wording does not promise all
        // of it.
        if (shown < sorted.Count)
        {
            text.Append(board.FirstN is { } first
                ? $"… {sorted.Count - shown} more of the first {first} (--top {sorted.Count} shows them)\n"
                : $"… {sorted.Count - shown} more (--top {sorted.Count} shows all)\n");
        }

        string of = board.FirstN is { } n ? $"the first {n}" : sorted.Count.ToString(CultureInfo.InvariantCulture);
        // The order of the arms matters. Null comes first, so the others can read board.Own; the
        // beyond case comes next, because OwnIndex gives a position within Records. The index
        // counts from 0, so 0 prints as #1.
        text.Append(board.Own switch
        {
            null => "This device has no record yet: `ardentix cpu --submit` makes one.\n",
            _ when board.OwnIsBeyond => $"* this device: beyond the first {board.FirstN}, score {(int)board.Own.maxCUPValue}\n",
            _ => $"* this device: #{board.OwnIndex + 1} of {of}, score {(int)board.Own.maxCUPValue}\n",
        });
        if (board.Rank is { } rank)
        {
            text.Append($"* this device: {rank.Text}\n");
        }

        // Looks through all of Records, including rows past the shown ones.
        if (sorted.Exists(r => !LeaderboardRecords.IsCurrent(r)))
        {
            text.Append("~ a score of an earlier score version: listed after this version's and not ranked against them\n");
        }

        // Each line above ends with a newline; the last is trimmed because the caller prints with
        // WriteLine.
        return text.ToString().TrimEnd('\n');
    }

    /// <summary>
    /// Gives a complete object even for an empty board. "total" counts Records, while "rows" holds
    /// at most top of them, so a reader can tell that the list was cut.
    /// </summary>
    public static string ToJson(LeaderboardBoard board, int top)
    {
        ArgumentNullException.ThrowIfNull(board);
        List<UserFirebaseData> sorted = board.Records;
        return Runs.JsonWriting.Document(json =>
        {
            json.WriteStartObject();
            json.WriteNumber("total", sorted.Count);
            // A negative OwnIndex means this device is not in Records and becomes null; otherwise
            // 0 becomes position 1.
            Runs.JsonWriting.NumberOrNull(json, "thisDevicePosition", board.OwnIndex < 0 ? null : board.OwnIndex + 1);

            if (board.OwnIsBeyond)
            {
                // Relies on OwnIsBeyond being true only when FirstN is set; a board that breaks
                // this rule would throw here.
                json.WriteNumber("thisDeviceBeyondFirst", board.FirstN!.Value);
            }

            if (board.Rank is { } rank)
            {
                Runs.JsonWriting.NumberOrNull(json, "percentile", rank.Percentile, 1);
                json.WriteNumber("peers", rank.Peers);
                json.WriteString("peersProcessorType", rank.ProcessorType);
            }
            else
            {
                // Without a rank both keys are still written, so readers need not test for them;
                // "peersProcessorType" is left out.
                json.WriteNull("percentile");
                json.WriteNumber("peers", 0);
            }

            json.WriteNumber("scoreVersion", ScoreVersion.Current);
            json.WriteStartArray("rows");
            int shown = Math.Min(top, sorted.Count);
            for (int i = 0; i < shown; i++)
            {
                UserFirebaseData record = sorted[i];
                json.WriteStartObject();
                json.WriteNumber("position", i + 1);
                json.WriteNumber("score", (int)record.maxCUPValue);
                // Texts are handed over at full length, unlike the table's cut cells; the JSON
                // writer escapes control characters.
                json.WriteString("deviceModel", record.deviceModel);
                json.WriteNumber("processorCount", record.processorCount);
                json.WriteNumber("processorFrequency", record.processorFrequency);
                json.WriteNumber("systemMemorySize", record.systemMemorySize);
                json.WriteString("graphicsDeviceName", record.graphicsDeviceName);
                json.WriteString("processorType", record.processorType);
                json.WriteBoolean("thisDevice", ReferenceEquals(record, board.Own));
                // The row's own version, to be compared with the top-level "scoreVersion", which
                // is the current one.
                json.WriteNumber("scoreVersion", ScoreVersion.Of(record.scoreVersion));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        });
    }

    /// <summary>
    /// Printable keeps the text within the width; padding up to it is left to the caller's format.
    /// Null and empty both show as "-".
    /// </summary>
    private static string Cell(string? value, int width) =>
        string.IsNullOrEmpty(value) ? "-" : UntrustedText.Printable(value, width);
}
