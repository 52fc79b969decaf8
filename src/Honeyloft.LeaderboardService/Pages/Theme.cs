/*
 * Holds the style sheet and the icon as constant text, together with the addresses they are served
 * from. PageServer maps both addresses and sends the text through PageResponse.WriteAssetAsync,
 * while PageResponse.Open puts the links to them in each page's head. Open also writes the icon's
 * markup straight into the page header, so that text has to work both as a standalone SVG file and
 * inside HTML. The style sheet finds its targets by the class and element names the pages write,
 * so renaming one means changing both sides.
 */
namespace Honeyloft.LeaderboardService.Pages;

/// <summary>
/// The look of the pages: the game's honey and cream, its brown ink, and its icon, the strawberry
/// cake, drawn here as SVG. Served as files of their own so that the content security policy can
/// forbid every inline style and script.
/// </summary>
internal static class Theme
{
    /// <summary>
    /// Used for the route and for the link in the page head, so the two cannot drift apart. It has
    /// to stay on this service's own origin, because the content security policy allows styles from
    /// 'self' alone. The answer may be cached for 3600 seconds, so a browser can show the old look
    /// for up to an hour after the style text changes. When adding a colour there, set it in both
    /// schemes: a property missing from the dark block keeps its light value.
    /// </summary>
    public const string StylePath = "/honeyloft.css";
    /// <summary>
    /// Serves the icon for the browser tab, where the xmlns attribute is needed for the text to be
    /// read as an SVG file. The copy inside the page header is sized by the style sheet, 56 pixels
    /// and 40 on screens up to 560 wide, which overrides the width and height of 64 in the markup;
    /// the viewBox lets the drawing scale. Colours in the drawing are plain attributes such as
    /// fill, since the policy would block a style attribute in the header copy. Changes to the file
    /// can also take an hour to show.
    /// </summary>
    public const string IconPath = "/honeyloft.svg";

    /// <summary>The strawberry cake on its plate, in the game's colours.</summary>
    public const string Icon = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 64 64" width="64" height="64" role="img" aria-label="Honeyloft">
          <ellipse cx="32" cy="55" rx="29" ry="6" fill="#E9BFA4" stroke="#4A2A1A" stroke-width="1.5"/>
          <ellipse cx="32" cy="54" rx="21" ry="3" fill="#F6D9C8"/>
          <path d="M12 30 V48 A20 6 0 0 0 52 48 V30 Z" fill="#FAC3D2" stroke="#4A2A1A" stroke-width="1.5"/>
          <path d="M12 39 A20 6 0 0 0 52 39 V42 A20 6 0 0 1 12 42 Z" fill="#E8405A"/>
          <path d="M12 30 A20 7 0 0 1 52 30 V34 C49 34 49 38 46 38 C43 38 43 34 40 34 C37 34 37 39 33 39 C29 39 29 34 26 34 C23 34 23 37 20 37 C17 37 17 34 12 34 Z"
                fill="#F47FAA" stroke="#4A2A1A" stroke-width="1.5" stroke-linejoin="round"/>
          <ellipse cx="26" cy="27" rx="7" ry="2" fill="#FFFFFF" opacity="0.45"/>
          <path d="M32 29 C24 23 25 13 32 15 C39 13 40 23 32 29 Z" fill="#E8405A" stroke="#4A2A1A" stroke-width="1.5"/>
          <path d="M27 15 L32 11 L37 15 L33 15 L32 17 L31 15 Z" fill="#5DAA4A" stroke="#2F5E22" stroke-width="1" stroke-linejoin="round"/>
          <circle cx="30" cy="20" r="0.9" fill="#FFE9A0"/><circle cx="34" cy="22" r="0.9" fill="#FFE9A0"/><circle cx="31" cy="25" r="0.9" fill="#FFE9A0"/>
        </svg>
        """;

    /// <summary>
    /// Every colour is a custom property, set once for the light scheme and once for the dark one,
    /// and chosen so that every text keeps at least 4.5:1 against whatever lies behind it (the
    /// shaded rows and the honey header included).
    /// </summary>
    public const string Style = """
        :root {
          color-scheme: light dark;
          --ink: #4A2A1A; --ink-soft: #6B4329; --accent: #8A4A0E; --frame: #C98533; --frame-soft: #F5D9A4;
          --page: #F7E7C8; --page-top: #FBF0DA; --page-bottom: #F3DFBB; --dots: rgba(122, 82, 54, 0.12);
          --card: #FFF6E3; --card-shade: #FCE6BE; --field: #FFFDF6;
          --header-top: #F7C05A; --header-middle: #F2A93B; --header-bottom: #E6952B; --header-edge: #C7711C; --header-ink: #3B1F12;
          --button-top: #A0561A; --button-bottom: #7E3F0E; --button-hover-top: #AD5F1E; --button-hover-bottom: #8A4712;
          --button-edge: #5E2E08; --button-ink: #FFF8E6;
          --danger-top: #B3203A; --danger-bottom: #8A1024; --danger-edge: #5E0A18; --danger-ink: #FFFFFF;
          --alert: #A8142C; --alert-back: #FBE1E4; --good-back: #E9F5DC; --good-edge: #5B8F38; --shadow: rgba(74, 42, 26, 0.2);
        }
        @media (prefers-color-scheme: dark) {
          :root {
            --ink: #FBEBD3; --ink-soft: #E0C3A0; --accent: #F5B860; --frame: #8A5A24; --frame-soft: #4A3220;
            --page: #1E1410; --page-top: #231711; --page-bottom: #1A110C; --dots: rgba(245, 184, 96, 0.07);
            --card: #2B1D15; --card-shade: #3A271B; --field: #1E1410;
            --header-top: #5A3510; --header-middle: #51300E; --header-bottom: #4A2A0C; --header-edge: #8A5A24; --header-ink: #FFE3A8;
            --button-top: #F5B860; --button-bottom: #F2A93B; --button-hover-top: #F8C77E; --button-hover-bottom: #F5B860;
            --button-edge: #B9782A; --button-ink: #2B1A0E;
            --danger-top: #F07A8A; --danger-bottom: #F07A8A; --danger-edge: #B84A5A; --danger-ink: #2B0A10;
            --alert: #FF9AA8; --alert-back: #3D1A20; --good-back: #1F3318; --good-edge: #6FA64A; --shadow: rgba(0, 0, 0, 0.45);
          }
        }
        * { box-sizing: border-box; }
        html { background: var(--page); }
        body {
          margin: 0; min-height: 100vh; color: var(--ink);
          font: 16px/1.45 "DejaVu Sans", "Segoe UI", Verdana, sans-serif;
          background: radial-gradient(circle at 1px 1px, var(--dots) 1px, transparent 1.5px) 0 0 / 22px 22px,
                      linear-gradient(var(--page-top), var(--page-bottom));
        }
        header {
          display: flex; flex-wrap: wrap; align-items: center; gap: 10px 14px; padding: 12px 24px;
          background: linear-gradient(var(--header-top), var(--header-middle) 55%, var(--header-bottom));
          border-bottom: 4px solid var(--header-edge); box-shadow: 0 3px 10px var(--shadow);
        }
        header svg { width: 56px; height: 56px; flex: none; }
        header h1 { margin: 0; font-size: 28px; letter-spacing: 1px; text-transform: uppercase; color: var(--header-ink); }
        header .spacer { flex: 1; }
        header nav.actions { display: flex; flex-wrap: wrap; gap: 8px; align-items: center; }
        header form.inline { margin: 0; }
        a { color: var(--accent); font-weight: bold; }
        a:focus-visible, button:focus-visible, input:focus-visible, summary:focus-visible { outline: 3px solid var(--accent); outline-offset: 2px; }
        .scroll { overflow-x: auto; }
        main { max-width: 760px; margin: 24px auto 40px; padding: 0 16px; }
        main.wide { max-width: 1080px; }
        .card {
          background: var(--card); border: 5px solid var(--frame); border-radius: 22px;
          box-shadow: inset 0 0 0 3px var(--frame-soft), 0 6px 14px var(--shadow); padding: 18px 22px; margin-bottom: 22px;
        }
        .card h2 { margin: 0 0 12px; font-size: 19px; text-transform: uppercase; letter-spacing: 1px; color: var(--ink-soft); }
        table { width: 100%; border-collapse: separate; border-spacing: 0 4px; }
        th { text-align: left; font-size: 14px; text-transform: uppercase; letter-spacing: 1px; color: var(--accent);
             border-bottom: 3px solid var(--ink-soft); padding: 4px 10px; }
        td { padding: 6px 10px; vertical-align: middle; }
        tbody tr:nth-child(odd) td { background: var(--card-shade); }
        tbody td:first-child { border-radius: 8px 0 0 8px; }
        tbody td:last-child { border-radius: 0 8px 8px 0; }
        td.rank, th.rank { width: 4em; text-align: right; color: var(--ink-soft); }
        td.name { font-weight: bold; letter-spacing: 1px; text-transform: uppercase; overflow-wrap: anywhere; }
        main.wide td.name { min-width: 10em; }
        td.day, th.day { width: 5em; text-align: right; font-weight: bold; }
        td.num, th.num { text-align: right; }
        td.cakes, th.cakes, td.coins, th.coins { text-align: right; font-variant-numeric: tabular-nums; }
        td.quiet { color: var(--ink-soft); font-size: 14px; }
        td.change { display: flex; flex-wrap: wrap; gap: 4px 6px; align-items: center; }
        form.inline { display: inline-flex; flex-wrap: wrap; gap: 6px; align-items: center; margin: 2px 4px 2px 0; }
        form.search { display: flex; flex-wrap: wrap; gap: 8px; align-items: center; margin-bottom: 14px; }
        label { font-weight: bold; color: var(--ink-soft); }
        input[type=search], input[type=text], input[type=password], input[type=number] {
          font: inherit; color: var(--ink); background: var(--field); border: 2px solid var(--frame);
          border-radius: 10px; padding: 6px 10px; min-width: 0; max-width: 100%;
        }
        input::placeholder { color: var(--ink-soft); opacity: 1; }
        input[type=text].short { width: 10em; }
        input[type=number] { width: 8em; }
        button, a.button {
          font: inherit; font-weight: bold; color: var(--button-ink); text-decoration: none; cursor: pointer;
          background: linear-gradient(var(--button-top), var(--button-bottom)); border: 2px solid var(--button-edge); border-radius: 12px;
          padding: 5px 14px; box-shadow: 0 2px 0 var(--button-edge);
        }
        button:hover, a.button:hover { background: linear-gradient(var(--button-hover-top), var(--button-hover-bottom)); }
        button.danger { color: var(--danger-ink); background: linear-gradient(var(--danger-top), var(--danger-bottom));
          border-color: var(--danger-edge); box-shadow: 0 2px 0 var(--danger-edge); }
        button.small { padding: 2px 10px; font-size: 14px; }
        a.history { font-size: 14px; }
        details { display: inline-block; max-width: 100%; }
        details summary { cursor: pointer; color: var(--alert); font-weight: bold; font-size: 14px; }
        details p.warning { margin: 6px 0; max-width: 34em; font-size: 14px; color: var(--ink); }
        nav.pager { display: flex; flex-wrap: wrap; gap: 8px; justify-content: space-between; align-items: center; margin-top: 14px; }
        nav.pager span { color: var(--ink-soft); }
        nav.pager { gap: 6px; flex-wrap: wrap; }
        form.jump { display: flex; justify-content: center; gap: 8px; align-items: center; margin-top: 10px; }
        p.summary { margin: 0 0 8px; color: var(--ink-soft); }
        p.note { padding: 10px 14px; border-radius: 12px; background: var(--good-back); border: 2px solid var(--good-edge); font-weight: bold; }
        p.note.error { background: var(--alert-back); border-color: var(--alert); color: var(--alert); }
        p.empty { text-align: center; color: var(--ink-soft); font-style: italic; }
        footer { text-align: center; color: var(--ink-soft); font-size: 13px; margin-bottom: 24px; }
        .tag { font-size: 13px; letter-spacing: 0; text-transform: none; color: var(--ink-soft); }
        .blocked { color: var(--alert); font-weight: bold; }
        .exports { display: flex; flex-wrap: wrap; gap: 8px; }
        @media (max-width: 560px) {
          header { padding: 10px 12px; }
          header svg { width: 40px; height: 40px; }
          header h1 { font-size: 20px; }
          main { padding: 0 8px; margin-top: 14px; }
          .card { padding: 12px; border-width: 4px; }
        }
        @media (max-width: 700px) {
          /* The operator's lists become one card per row, each value under its column's name, so nothing runs off the side. */
          table.list, table.list tbody, table.list tr, table.list td { display: block; width: 100%; }
          table.list thead { position: absolute; width: 1px; height: 1px; overflow: hidden; clip-path: inset(50%); white-space: nowrap; }
          table.list tr { margin-bottom: 8px; border-radius: 10px; padding: 4px 0; }
          table.list tbody tr:nth-child(odd) { background: var(--card-shade); }
          table.list tbody tr td { background: none; border-radius: 0; text-align: left; }
          table.list td { padding: 3px 10px; }
          table.list td[data-label]::before { content: attr(data-label); display: inline-block; min-width: 6.5em; font-weight: bold;
            color: var(--ink-soft); text-transform: none; letter-spacing: 0; font-size: 14px; }
          table.list td.change { display: flex; }
          main.wide td.name { min-width: 0; }
        }
        """;
}
