using Storyleaf.Engine.Audio.Synthesis;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Graphics.Assets;

namespace Storyleaf.Tools;

/// <summary>Every picture decodes and every sound description loads, before a room shows a missing sprite or stays silent.</summary>
internal sealed class PictureAndSoundChecks
{
    private readonly ContentCheckRun run;
    private readonly Dictionary<string, bool> sounds = new(StringComparer.Ordinal);

    public PictureAndSoundChecks(ContentCheckRun run) => this.run = run;


    /// <summary>
    /// Decodes every picture of the content: a cut-off SVG, one with no usable size, a broken
    /// PNG or one too large would otherwise only show up as a missing sprite in the room.
    /// </summary>
    public void CheckPictures()
    {
        foreach (var located in PictureFiles())
        {
            run.Files++;
            var file = ContentCheckRun.Relative(located);
            try
            {
                if (located.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                {
                    using var svg = SvgRasterizer.FromFile(located);
                }
                else
                {
                    PngImage.Load(located);
                }
            }
            catch (ImageLoadException e)
            {
                var message = e.Message.StartsWith(located + ": ", StringComparison.Ordinal) ? e.Message[(located.Length + 2)..] : e.Message;
                run.Problem(file, 0, "the picture cannot be used: " + message);
            }
        }
    }

    private static IEnumerable<string> PictureFiles()
    {
        if (!Directory.Exists(Resources.Root))
        {
            return Array.Empty<string>();
        }

        return Directory.EnumerateFiles(Resources.Root, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    public bool SoundLoads(string contentPath)
    {
        if (sounds.TryGetValue(contentPath, out var loads))
        {
            return loads;
        }

        loads = false;
        if (Resources.Locate(contentPath) is { } located)
        {
            run.Files++;
            try
            {
                SoundDescriptionLoader.Load(located);
                loads = true;
            }
            catch (ContentLoadException e)
            {
                run.Problem(ContentCheckRun.Relative(e.File), e.Line, e.Problem);
            }
        }

        sounds[contentPath] = loads;
        return loads;
    }

    public void CheckSounds()
    {
        foreach (var contentPath in ContentCheckRun.ContentFiles("Sounds"))
        {
            SoundLoads(contentPath);
        }
    }
}
