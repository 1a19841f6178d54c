using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Updraft.Engine;
using Updraft.Engine.Audio.Synth;
using Updraft.Engine.Persistence;
using Updraft.Engine.Raylib;
using Updraft.Engine.Rendering.Art;
using Updraft.Engine.Scenes;
using Updraft.Engine.Ui;
using Updraft.Game;
using Updraft.Game.Economy;
using Xunit.Abstractions;

namespace Updraft.Tests;

/// <summary>
/// The menus in German and in Russian, in a real window, read back off the screenshot by OCR: each label's words
/// are where its box is, in the language chosen, and no letter is drawn as the font's box for a missing one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("updraft-language");

    public void Dispose()
    {
        SavedState.Flush();
        SaveCoinsNumberSystem.Reset();
        PurchasesManager.Reset();
        DataDirectory.Reset();
        data.Delete(recursive: true);
    }

    /// <summary>A word the OCR read, and where, in window pixels.</summary>
    sealed record Word(string Text, float X, float Y, float Width, float Height)
    {
        public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
    }

    [WindowTheory]
    [InlineData("de", "deu", "Spielen", "Zurück", "Aufträge")]
    [InlineData("ru", "rus", "Играть", "Назад", "Задания")]
    public void MainMenuShopAndQuests_InTheLanguage_ReadBackWhereTheirLabelsAre(string language, string ocrLanguage, string play, string back, string quests)
    {
        if (!HasOcr(ocrLanguage)) Assert.Fail($"tesseract with its {ocrLanguage} data is needed (apt-get install tesseract-ocr tesseract-ocr-{ocrLanguage})");
        using var host = new GameHost();
        var config = new GameConfig { DataDirectory = data.FullName, Language = language };
        UpdraftGame.Install(host, config);
        SaveCoinsNumberSystem.Reset();
        PurchasesManager.Reset();
        var sounds = SoundLibrary.FromContent(config.ContentDirectory);
        using var window = GameWindow.Open(host, new WindowOptions { VSync = false, FixedFrameTime = 1f / 60 },
            SpriteLibrary.FromContent(config.ContentDirectory), sounds.All());
        host.Input.ScreenSize = window.PlayArea.Size;
        var font = FontMetrics.Load();

        var expected = new Dictionary<string, string[]>
        {
            ["MainMenu"] = [play],
            ["PlaneShop"] = [back, host.Texts.Shown("Planes")],
            ["QuestMenu"] = [back, quests],
        };
        foreach (var (scene, must) in expected)
        {
            host.Scenes.LoadNow(scene);
            // Long enough for the title to type itself and the shop's plane to slide in.
            for (var i = 0; i < 150; i++) window.Frame();
            var shot = Path.Combine(data.FullName, $"{scene}-{language}.png");
            window.Frame(shot);
            output.WriteLine($"{scene}: {shot}");

            var labels = Labels(host.ActiveScene);
            Assert.NotEmpty(labels);
            foreach (var (_, text, _) in labels)
            {
                var lacking = text.EnumerateRunes().Where(r => r.Value != '\n' && !font.Covers(r.Value)).ToList();
                Assert.True(lacking.Count == 0, $"\"{text}\" has letters the font draws as a box: {string.Join(" ", lacking)}");
            }

            var words = Read(shot, ocrLanguage);
            output.WriteLine($"  read: {string.Join(" ", words.Select(w => w.Text))}");
            // Each label is looked for by its longest word; white labels only, which is what the picture keeps.
            var checkable = labels.Where(l => l.white && Longest(l.text).Length >= 4).ToList();
            var found = 0;
            foreach (var (box, text, _) in checkable)
            {
                var word = Longest(text);
                var rect = OnScreen(host, window, box);
                // Read inside the box: the same word elsewhere (the title's "Planes" in a plane's description) is not this label.
                if (words.Any(w => Same(w.Text, word) && Inside(w.Centre, rect, 10))) found++;
                else output.WriteLine($"  not read in its box {rect}: \"{word}\" of {PathOf(box)}");
            }
            output.WriteLine($"  {found} of {checkable.Count} labels read where their boxes are");
            foreach (var word in must) Assert.Contains(words, w => Same(w.Text, word));
            Assert.True(found * 4 >= checkable.Count * 3, $"{scene}: only {found} of {checkable.Count} labels read back");
            Assert.DoesNotContain(words, w => w.Text.Contains('?') || w.Text.Contains(UiFont.Missing));
        }
    }

    /// <summary>Every label drawn now: its object, its text, and whether it is white (what the picture for the OCR keeps).</summary>
    static List<(SceneObject box, string text, bool white)> Labels(Scene scene)
    {
        var labels = new List<(SceneObject, string, bool)>();
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<Text>() is not { IsActiveAndEnabled: true } text) continue;
            var shown = text.VisibleText;
            if (string.IsNullOrWhiteSpace(shown) || text.color.A < 0.9f) continue;
            var white = Math.Min(text.color.R, Math.Min(text.color.G, text.color.B)) >= 0.75f;
            labels.Add((o, shown, white));
        }
        return labels;
    }

    static string Longest(string text) =>
        text.Split([' ', '\n', ':', '.', ',', ';', '!', '–', '—'], StringSplitOptions.RemoveEmptyEntries)
            .Select(w => new string(w.Where(char.IsLetter).ToArray()))
            .OrderByDescending(w => w.Length).FirstOrDefault() ?? "";

    /// <summary>The word as read, allowing the OCR a letter wrong in a long one (ё read as е, a soft sign as "!").</summary>
    static bool Same(string read, string word)
    {
        var a = new string(read.Where(char.IsLetter).ToArray()).ToLowerInvariant();
        var b = word.ToLowerInvariant();
        return Distance(a, b) <= (b.Length >= 5 ? 1 : 0);
    }

    static int Distance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    static bool Inside(Vector2 p, (float x, float y, float w, float h) r, float margin) =>
        p.X >= r.x - margin && p.X <= r.x + r.w + margin && p.Y >= r.y - margin && p.Y <= r.y + r.h + margin;

    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    /// <summary>A label's rectangle in the window's pixels, top-left origin as the screenshot has it.</summary>
    static (float x, float y, float w, float h) OnScreen(GameHost host, GameWindow window, SceneObject box)
    {
        var canvas = UiSystem.CanvasOf(box)!;
        var rect = host.Ui.RectOf(box);
        var scale = host.Ui.ScaleOf(canvas);
        var topLeft = window.PlayArea.ToWindow(new Vector2(rect.X, rect.Y + rect.Height) * scale);
        return (topLeft.X, topLeft.Y, rect.Width * scale, rect.Height * scale);
    }

    static bool HasOcr(string language)
    {
        try
        {
            var (exit, text) = Tool("tesseract", "--list-langs");
            return exit == 0 && text.Split('\n').Any(l => l.Trim() == language);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    static (int exit, string stdout) Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), $"{name} did not finish");
        return (p.ExitCode, stdout.Result);
    }

    /// <summary>
    /// The words tesseract reads off the screenshot's white pixels (the labels are white over bright buttons and
    /// dark panels), each with its box.
    /// </summary>
    static List<Word> Read(string png, string language)
    {
        var picture = PngPicture.Read(png);
        var pgm = Path.ChangeExtension(png, ".pgm");
        // Twice the size: the OCR reads small labels far better with more pixels to a letter.
        const int Zoom = 2;
        const uint Low = 120, High = 235;
        using (var f = File.Create(pgm))
        {
            f.Write(System.Text.Encoding.ASCII.GetBytes($"P5 {picture.Width * Zoom} {picture.Height * Zoom} 255\n"));
            var row = new byte[picture.Width * Zoom];
            for (var y = 0; y < picture.Height; y++)
            {
                for (var x = 0; x < picture.Width; x++)
                {
                    var rgb = picture.Pixels[y * picture.Width + x];
                    var min = Math.Min((rgb >> 16) & 0xff, Math.Min((rgb >> 8) & 0xff, rgb & 0xff));
                    // Light becomes dark ink on white, the letters' soft edges kept: bright buttons and dark panels drop out.
                    var ink = min >= High ? 0 : min <= Low ? 255 : 255 - (int)((min - Low) * 255 / (High - Low));
                    for (var k = 0; k < Zoom; k++) row[x * Zoom + k] = (byte)ink;
                }
                for (var k = 0; k < Zoom; k++) f.Write(row);
            }
        }
        var (exit, tsv) = Tool("tesseract", pgm, "stdout", "-l", language, "--psm", "11", "tsv");
        Assert.Equal(0, exit);
        var words = new List<Word>();
        foreach (var line in tsv.Split('\n').Skip(1))
        {
            var cells = line.Split('\t');
            if (cells.Length < 12 || string.IsNullOrWhiteSpace(cells[11])) continue;
            float Cell(int i) => float.Parse(cells[i], CultureInfo.InvariantCulture) / Zoom;
            words.Add(new Word(cells[11].Trim(), Cell(6), Cell(7), Cell(8), Cell(9)));
        }
        return words;
    }
}
