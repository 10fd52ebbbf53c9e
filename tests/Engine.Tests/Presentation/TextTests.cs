using System.Numerics;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Tests.Presentation;

public class TextTests
{
    // Fixed measures: Latin 0.5 em, CJK 1 em, space 0.25 em, line height 1.2 em.
    static Label MakeLabel(string text, float w = 1000, float h = 1000, float size = 20)
    {
        var canvas = Ui.OverlayCanvas();
        var rt = Ui.Rect("label", canvas.transform, Vector2.Zero, new Vector2(w, h));
        var l = rt.ondraObject.AddComponent<Label>();
        l.font = FixedMetrics.Instance;
        l.fontSize = size;
        l.text = text;
        return l;
    }

    [Theory]
    [InlineData("<color=#FF000080>red</color> plain", "red plain")]
    [InlineData("<color=green>ok</color><br>next", "ok\nnext")]
    [InlineData("<b>bold</b> <s>gone</s> <size=130%>big</size>", "bold gone big")]
    [InlineData("a <unknown> tag", "a <unknown> tag")]
    [InlineData("<color=#12>bad colour</color>", "<color=#12>bad colour")]
    public void Markup_IsStrippedToWhatThePlayerReads(string markup, string plain) =>
        Assert.Equal(plain, RichText.Strip(markup));

    [Fact]
    public void Markup_StylesRuns_ColourSizeBoldStrike_AndRichTextSwitchShowsTags()
    {
        var runs = RichText.Parse("x<color=#FF000080><b>y</b></color><size=150%><s>z</s></size>", 0xFFFFFFFF, 20, true);
        Assert.Equal(new[] { "x", "y", "z" }, runs.Select(r => r.Text));
        Assert.Equal(0xFF000080u, runs[1].Style.Rgba);
        Assert.True(runs[1].Style.Bold);
        Assert.Equal(30f, runs[2].Style.Size);
        Assert.True(runs[2].Style.Strike);
        Assert.Equal(0xFFFFFFFFu, runs[2].Style.Rgba);

        var raw = RichText.Parse("<b>y</b>", 0xFFFFFFFF, 20, false);
        Assert.Equal("<b>y</b>", Assert.Single(raw).Text);
    }

    [Fact]
    public void PreferredSize_MeasuresLatinAndWideGlyphs()
    {
        using var d = HeadlessDriver.Start();
        var l = MakeLabel("ab日本");          // 10 + 10 + 20 + 20
        Assert.Equal(60f, l.preferredWidth, 3);
        Assert.Equal(24f, l.GetPreferredValues().Y, 3);
        Assert.Equal(new Vector2(40, 48), l.GetPreferredValues("ab<br>日本"));
    }

    [Fact]
    public void Wrapping_BreaksAtSpaces_OrBetweenWideGlyphs_AndOverflowEllipsis()
    {
        using var d = HeadlessDriver.Start();
        var l = MakeLabel("aaaa bbbb cccc", w: 100, h: 1000);   // each word 40, space 5
        var lay = l.ForceMeshUpdate();
        Assert.Equal(2, lay.Lines.Count);                          // "aaaa bbbb" = 85, then "cccc"
        Assert.Equal(85f, lay.Lines[0].Width, 3);

        var cjk = MakeLabel("日本語日本語", w: 70, h: 1000);        // 20 each: 3 per line
        Assert.Equal(2, cjk.ForceMeshUpdate().Lines.Count);

        var cut = MakeLabel("aaaa bbbb cccc", w: 100, h: 30);
        cut.overflowMode = TextOverflow.Ellipsis;
        var c = cut.ForceMeshUpdate();
        Assert.Single(c.Lines);
        Assert.True(c.Truncated);
        Assert.EndsWith("...", string.Concat(c.Glyphs.Select(g => (char)g.Codepoint)));
        Assert.True(c.Width <= 100);
    }

    [Fact]
    public void AutoSize_ShrinksUntilTheTextFits_WithinMinAndMax()
    {
        using var d = HeadlessDriver.Start();
        var l = MakeLabel("aaaaaaaaaa", w: 100, h: 100);           // 10 glyphs: fits at 20 pt
        l.enableWordWrapping = false;
        l.enableAutoSizing = true;
        l.fontSizeMin = 10; l.fontSizeMax = 60;
        Assert.Equal(20f, l.ForceMeshUpdate().FontSize, 1);

        l.fontSizeMin = 30;                                          // cannot shrink enough: the minimum
        Assert.Equal(30f, l.ForceMeshUpdate().FontSize, 1);
    }

    [Fact]
    public void Alignment_LineSpacing_AndVisibleCharacters()
    {
        using var d = HeadlessDriver.Start();
        var l = MakeLabel("ab<br>c", w: 100, h: 100);
        l.alignment = TextAlignment.Center;
        l.lineSpacing = 50;                                          // half an em between lines
        var lay = l.ForceMeshUpdate();
        Assert.Equal(58f, lay.Height, 3);                            // 24 + 10 + 24
        Assert.Equal(21f, lay.Lines[0].Y, 3);                        // (100 - 58) / 2
        Assert.Equal(40f, lay.Lines[0].X, 3);                        // (100 - 20) / 2
        l.maxVisibleCharacters = 2;
        Assert.Equal(2, l.ForceMeshUpdate().Glyphs.Count);
    }

    [Fact]
    public void FontChains_PerLanguage_HasCharacter()
    {
        var latin = new FixedMetrics("latin", cp => cp < 0x2E80);
        var cjk = new FixedMetrics("cjk", cp => cp >= 0x2E80);
        Fonts.Register("test-en", latin);
        Fonts.Register("test-ja", cjk);
        Assert.True(Fonts.For("test-en").HasCharacters("Hello"));
        Assert.False(Fonts.For("test-en").HasCharacters("日本"));
        Assert.True(Fonts.For("test-ja").HasCharacter('日'));
        Assert.Same(Fonts.Default, Fonts.For("no-such-language"));
    }

    [Fact]
    public void DrawnGlyphs_CarryMarkupColour_AndOutlineDrawsBehind()
    {
        using var d = HeadlessDriver.Start();
        var l = MakeLabel("a<color=#00FF00FF>b</color>");
        d.Step(1);
        var glyphs = PresentationWorld.Current.LastFrame.By(l).Where(c => c.Kind == DrawKind.Glyph).ToList();
        Assert.Equal("ab", string.Concat(glyphs.Select(g => (char)g.Codepoint)));
        Assert.Equal(Color.green, glyphs[1].Color);

        l.outlineWidth = 0.36f;
        l.outlineColor = Color.black;
        d.Step(1);
        var withOutline = PresentationWorld.Current.LastFrame.By(l).ToList();
        Assert.Equal(18, withOutline.Count);                        // 8 outline copies + the face, per glyph
        Assert.Equal(Color.black, withOutline[0].Color);
    }

    // Japanese lines break between phrases wherever one fits the line, and between any two characters
    // only when none does; Chinese lines between any two characters; neither before a closing mark, a
    // small kana or "ん", after an opening bracket, nor leaving fewer than three characters before the
    // paragraph's closing stop when the break falls inside a word. Each case holds the box's width and
    // the lines the wrap must give (a "|" between lines). Fixed measures: wide 20, narrow 10 at size 20.
    [Theory]
    [InlineData("日本語の文章です。", 160, "日本語の|文章です。")]              // after the particle, not inside "文章"
    [InlineData("入力してください。", 160, "入力してく|ださい。")]              // one word longer than the line: the break that would leave "い。" alone moves two sooner
    [InlineData("前の端末で表示したユーザーIDと引き継ぎコードを入力してください。", 540, "前の端末で表示したユーザーIDと引き継ぎコードを|入力してください。")]
    [InlineData("「ミルク工房」の設計図がそろいました！レベル2から作れます。", 420, "「ミルク工房」の設計図がそろいました！|レベル2から作れます。")] // never inside "レベル"
    [InlineData("列車が持ち帰ってくる切符。特別な交換に使えます。", 400, "列車が持ち帰ってくる切符。特別な交換に|使えます。")]
    [InlineData("このコンテナの積み込みをフレンドにお願いしますか？\nお願いは列車1本につき1回です。", 420, "このコンテナの積み込みをフレンドに|お願いしますか？|お願いは列車1本につき1回です。")] // "お" goes with "願い"
    [InlineData("非公開にすると、ほかのプレイヤーはあなたの農場を訪問できません。", 560, "非公開にすると、ほかのプレイヤーはあなたの農場を|訪問できません。")]
    [InlineData("ジュエルを受け取りました。", 200, "ジュエルを|受け取りました。")]          // the "け" of "受け取る" is not a particle
    [InlineData("報酬は100コインです。", 160, "報酬は|100コインです。")]             // a number stays with its unit, a katakana word whole
    [InlineData("まずはダウンロードキャンペーン", 100, "まずは|ダウンロー|ドキャン|ペーン")] // a katakana run longer than the line is cut between characters
    [InlineData("設為不公開後，其他玩家將無法拜訪你的農場。", 240, "設為不公開後，其他玩家將|無法拜訪你的農場。")] // Chinese fills its lines
    [InlineData("できません。次へ", 100, "できま|せん。次へ")]                   // "ん" never starts a line; "ん。" with more after it is not the paragraph's end
    [InlineData("できません。", 100, "でき|ません。")]
    [InlineData("日本語の文章です。", 180, "日本語の文章です。")]
    [InlineData("ちょっと待ってください。", 100, "ちょっと|待ってく|ださい。")] // "ょ" and "っ" never start a line
    [InlineData("ちょっと", 20, "ち|ょ|っ|と")]                                // a box one glyph wide still cuts: no line runs past it
    [InlineData("「引き継ぎ」コード", 100, "「引き継|ぎ」コード")]
    [InlineData("あいう「えお」", 80, "あいう|「えお」")]                       // "「" never ends a line
    [InlineData("コードは1回だけ使えます。", 120, "コードは|1回だけ|使えます。")]
    [InlineData("請在新裝置輸入此使用者ID與引繼碼。引繼碼只能使用一次。", 200, "請在新裝置輸入此使用|者ID與引繼碼。引繼碼|只能使用一次。")]
    [InlineData("ユーザのコーー", 100, "ユーザの|コーー")]                       // "ー" never starts a line
    [InlineData("ロード中です。", 120, "ロード|中です。")]
    [InlineData("ゲームを始めますか？", 180, "ゲームを|始めますか？")]
    [InlineData("ですか？", 40, "です|か？")]                                 // no room to move it: the line it would move to runs past the box
    [InlineData("はい。\nいいえ。", 1000, "はい。|いいえ。")]                    // a line the text breaks itself is the writer's
    [InlineData("the code works once", 100, "the code|works once")]
    [InlineData("abcdefghijkl", 50, "abcde|fghij|kl")]                          // a word wider than the box is cut
    public void Wrapping_JapaneseAndChinese_KeepsEveryLineInsideTheBox(string text, float width, string lines)
    {
        using var d = HeadlessDriver.Start();
        var lay = MakeLabel(text, w: width, h: 1000).ForceMeshUpdate();
        var drawn = lay.Lines.Select(l => string.Concat(lay.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => char.ConvertFromUtf32(g.Codepoint)))).ToList();
        Assert.Equal(lines, string.Join("|", drawn));
        foreach (var line in lay.Lines) Assert.True(line.Width <= width + 0.01f, "a line of " + line.Width + " in a box of " + width);
        Assert.True(lay.Width <= width + 0.01f);
    }

    /// <summary>
    /// Lines the game shows (a message box, the privacy notice, the help pages, error messages),
    /// wrapped at every width from five characters up: no line the wrap begins starts with a closing
    /// mark, a small kana or "ん", none begins inside a Japanese word while the line before held a
    /// place between phrases, and no word broken at its end leaves one or two characters and a stop.
    /// </summary>
    [Theory]
    [InlineData("前の端末で表示したユーザーIDと引き継ぎコードを入力してください。")]
    [InlineData("非公開にすると、ほかのプレイヤーはあなたの農場を訪問できません。")]
    [InlineData("「ミルク工房」の設計図がそろいました！レベル2から作れます。")]
    [InlineData("列車が持ち帰ってくる切符。特別な交換に使えます。")]
    [InlineData("このコンテナの積み込みをフレンドにお願いしますか？\nお願いは列車1本につき1回です。")]
    [InlineData("空いている畑をタップして作物を選び、畑の上をなぞってまきましょう。")]
    [InlineData("倉庫がいっぱいだと収穫できません。早めに売るか広げましょう。")]
    [InlineData("端末の時刻がゲームの時刻と合いません。\n端末の日時設定を確認してください。タイトル画面に戻ります。")]
    [InlineData("このパソコンからはサポート窓口に届きません。プレイヤーIDはゲームを始めると決まります。")]
    [InlineData("{0}の所持上限を超えるため、受け取れません。")]
    [InlineData("ジュエルの所持上限を超えるため、購入できません。")]
    [InlineData("設為不公開後，其他玩家將無法拜訪你的農場。")]
    [InlineData("已達寶石的持有上限，無法購買。")]
    [InlineData("請在新裝置輸入此使用者ID與引繼碼。引繼碼只能使用一次。")]
    [InlineData("點選空田地選擇作物，再在田地上拖曳即可播種。")]
    public void Wrapping_real_lines_at_every_width_breaks_no_line_badly(string text)
    {
        using var d = HeadlessDriver.Start();
        for (float width = 100; width <= 600; width += 10)
        {
            var lay = MakeLabel(text, w: width, h: 1000).ForceMeshUpdate();
            for (int line = 0; line < lay.Lines.Count; line++)
                Assert.True(TextLayout.BrokenLine(lay, line) == null, "at " + width + ": " + TextLayout.BrokenLine(lay, line));
            foreach (var l in lay.Lines) Assert.True(l.Width <= width + 0.01f, "a line of " + l.Width + " in a box of " + width);
        }
    }

    [Theory]
    [InlineData("入力してくださ\u0001い。", "\"い。\" ends its paragraph with 1 character and a stop")]
    [InlineData("日本語の文\u0001。です", "\"。です\" starts with \"。\"")]
    [InlineData("できませ\u0001ん。次へ", "\"ん。次へ\" starts with \"ん\"")]
    [InlineData("日本語の文\u0001章です。", "\"章です。\" begins inside a word")]   // "の" could have ended the line
    [InlineData("日本語の\u0001文章です。", null)]
    [InlineData("入力してく\u0001ださい。", null)]                               // no place between phrases on the line before
    [InlineData("ログインしました。\u0001はい。", null)]                          // a short last phrase alone is a whole word
    [InlineData("はい\nい。", null)]                                            // a break written in the text
    public void A_badly_broken_line_is_named(string wrapped, string fault)
    {
        // the wrap laid out by hand ("\u0001" where the line wrapped), as a label drew it
        var res = new TextLayoutResult();
        bool wrappedHere = false;
        foreach (var part in wrapped.Split('\n'))
        {
            wrappedHere = false;
            foreach (var piece in part.Split('\u0001'))
            {
                res.Lines.Add(new TextLine { FirstGlyph = res.Glyphs.Count, GlyphCount = piece.Length, Wrapped = wrappedHere });
                foreach (var ch in piece) res.Glyphs.Add(new PlacedGlyph { Codepoint = ch });
                wrappedHere = true;
            }
        }
        var found = Enumerable.Range(0, res.Lines.Count).Select(l => TextLayout.BrokenLine(res, l)).FirstOrDefault(f => f != null);
        Assert.Equal(fault, found);
    }
}

public class LanguageChainTests
{
    [Fact]
    public void LanguageChains_PutTheLanguagesOwnFacesFirst_WhenTheMachineHasThem()
    {
        if (Fonts.Default is not FontChainMetrics m) return;   // no font files on this machine
        var names = m.Chain.Faces.Select(f => f.FamilyName + " " + f.SourcePath).ToList();
        if (!names.Any(n => n.Contains("TC")) || !names.Any(n => n.Contains("JP"))) return;
        var tw = (FontChainMetrics)Fonts.For("zh_tw");
        var ja = Fonts.For("ja") as FontChainMetrics ?? m;
        string FaceOf(FontChainMetrics c, char ch) => c.Chain.Faces[c.FaceFor(ch)].FamilyName + " " + c.Chain.Faces[c.FaceFor(ch)].SourcePath;
        Assert.Contains("TC", FaceOf(tw, '漢'));
        Assert.Contains("JP", FaceOf(ja, '漢'));
        Assert.True(tw.HasCharacter('A') && tw.HasCharacter('漢'));
    }
}
