using System.Runtime.CompilerServices;

namespace Felt.Testing;

/// <summary>
/// Pictures that guard themselves: a test's picture is compared, pixel by pixel, with a reviewed
/// reference PNG kept in the repository beside the test (References/NAME.png). A pixel matches
/// when no channel differs by more than <see cref="Tolerance.Channel"/> (software GL rounds a
/// little differently between versions); a few pixels may differ more (<see cref="Tolerance.Pixels"/>)
/// for anti-aliased edges. On a mismatch the picture and a diff image go to this run's picture
/// folder and the failure says where. After a deliberate change, scripts/update-pictures.sh
/// writes the new references (with <see cref="UpdateVariable"/> set); look at them before committing.
/// </summary>
public static class ReferencePicture
{
    /// <summary>The trait that marks a picture test, for scripts/update-pictures.sh's filter: [Trait("Category", "Picture")].</summary>
    public const string Category = "Picture";

    /// <summary>Set to 1 to write each test's picture as its new reference instead of comparing.</summary>
    public const string UpdateVariable = "FELT_UPDATE_PICTURES";

    /// <summary>How far a picture may stray from its reference.</summary>
    /// <param name="Channel">The largest difference of one channel, 0 to 255, that still counts as the same pixel.</param>
    /// <param name="Pixels">How many pixels may differ by more, out of every million.</param>
    public readonly record struct Tolerance(int Channel, int Pixels)
    {
        /// <summary>12 of 255 a channel, 200 pixels in a million (184 in a 1280 × 720 picture).</summary>
        public static readonly Tolerance Default = new(12, 200);
    }

    public static bool Updating => Environment.GetEnvironmentVariable(UpdateVariable) == "1";

    /// <summary>
    /// Compares <paramref name="actual"/> with the reference <paramref name="name"/> of the calling
    /// test's folder; throws <see cref="PictureMismatchException"/> with the counts and the file names.
    /// </summary>
    public static void Check(Picture actual, string name, Tolerance? tolerance = null, [CallerFilePath] string caller = "")
    {
        ArgumentNullException.ThrowIfNull(actual);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var reference = Path.Combine(Path.GetDirectoryName(caller)!, "References", name + ".png");
        if (Updating)
        {
            actual.Save(reference);
            return;
        }
        var shots = ShotFolder.For("pictures");
        var actualPath = Path.Combine(shots, name + ".png");
        actual.Save(actualPath);
        if (!File.Exists(reference))
            throw new PictureMismatchException("there is no reference picture " + reference + "; the picture is " + actualPath
                + ". Look at it, then run scripts/update-pictures.sh to make it the reference.");
        var expected = Picture.Load(reference);
        if ((expected.Width, expected.Height) != (actual.Width, actual.Height))
            throw new PictureMismatchException(name + ": the picture is " + actual.Width + "×" + actual.Height + ", its reference " + expected.Width + "×" + expected.Height
                + " (" + actualPath + ", " + reference + ")");
        var limit = tolerance ?? Tolerance.Default;
        var (different, worst, diff) = Compare(expected, actual, limit.Channel);
        var allowed = (long)actual.Width * actual.Height * limit.Pixels / 1_000_000;
        if (different <= allowed)
            return;
        var diffPath = Path.Combine(shots, name + ".diff.png");
        diff.Save(diffPath);
        throw new PictureMismatchException(name + ": " + different + " pixels differ from the reference by more than " + limit.Channel
            + " (at most " + allowed + " may; the worst by " + worst + "). Picture " + actualPath + ", differences in red " + diffPath
            + ", reference " + reference + ". After a deliberate change: scripts/update-pictures.sh, then look at the new references.");
    }

    /// <summary>Pixels beyond the tolerance, the largest channel difference, and an image of where: the reference faded, differences red.</summary>
    static (int Different, int Worst, Picture Diff) Compare(Picture expected, Picture actual, int channel)
    {
        var diff = Picture.Blank(actual.Width, actual.Height);
        var (different, worst) = (0, 0);
        for (var y = 0; y < actual.Height; y++)
        {
            for (var x = 0; x < actual.Width; x++)
            {
                var (er, eg, eb, _) = expected.Bytes(x, y);
                var (ar, ag, ab, _) = actual.Bytes(x, y);
                var d = Math.Max(Math.Abs(er - ar), Math.Max(Math.Abs(eg - ag), Math.Abs(eb - ab)));
                worst = Math.Max(worst, d);
                if (d > channel)
                {
                    different++;
                    diff.Set(x, y, 255, 0, 0);
                }
                else
                {
                    var grey = (byte)((er + eg + eb) / 12 + 32);
                    diff.Set(x, y, grey, grey, grey);
                }
            }
        }
        return (different, worst, diff);
    }
}
