namespace Honeyloft.LeaderboardService.Pages;

/// <summary>
/// The look of the pages: the game's honey and cream, its brown ink, and its icon, the strawberry
/// cake, drawn here as SVG. Served as files of their own so that the content security policy can
/// forbid every inline style and script.
/// </summary>
internal static class Theme
{
    public const string StylePath = "/honeyloft.css";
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

    public const string Style = """
        :root {
          --ink: #4A2A1A; --ink-soft: #7A5236; --honey: #F2A93B; --honey-deep: #C7711C;
          --cream: #FFF6E3; --cream-deep: #FCE6BE; --frame: #C98533; --alert: #A8142C;
        }
        * { box-sizing: border-box; }
        html { background: #F7E7C8; }
        body {
          margin: 0; min-height: 100vh; color: var(--ink);
          font: 16px/1.45 "DejaVu Sans", "Segoe UI", Verdana, sans-serif;
          background: radial-gradient(circle at 1px 1px, rgba(122, 82, 54, 0.12) 1px, transparent 1.5px) 0 0 / 22px 22px,
                      linear-gradient(#FBF0DA, #F3DFBB);
        }
        header {
          display: flex; flex-wrap: wrap; align-items: center; gap: 10px 14px; padding: 12px 24px;
          background: linear-gradient(#F7C05A, var(--honey) 55%, #E6952B);
          border-bottom: 4px solid var(--honey-deep); box-shadow: 0 3px 10px rgba(74, 42, 26, 0.25);
        }
        header svg { width: 56px; height: 56px; flex: none; }
        header h1 {
          margin: 0; font-size: 28px; letter-spacing: 1px; text-transform: uppercase; color: #FFF8E6;
          text-shadow: 0 2px 0 var(--honey-deep), 0 0 2px var(--ink);
        }
        header .spacer { flex: 1; }
        header form.inline { margin: 0; }
        a { color: var(--honey-deep); font-weight: bold; }
        .scroll { overflow-x: auto; }
        main { max-width: 760px; margin: 24px auto 40px; padding: 0 16px; }
        main.wide { max-width: 1080px; }
        .card {
          background: var(--cream); border: 5px solid var(--frame); border-radius: 22px;
          box-shadow: inset 0 0 0 3px #F5D9A4, 0 6px 14px rgba(74, 42, 26, 0.2); padding: 18px 22px; margin-bottom: 22px;
        }
        .card h2 { margin: 0 0 12px; font-size: 19px; text-transform: uppercase; letter-spacing: 1px; color: var(--ink-soft); }
        table { width: 100%; border-collapse: separate; border-spacing: 0 4px; }
        th { text-align: left; font-size: 14px; text-transform: uppercase; letter-spacing: 1px; color: var(--honey-deep);
             border-bottom: 3px solid var(--ink-soft); padding: 4px 10px; }
        td { padding: 6px 10px; vertical-align: middle; }
        tbody tr:nth-child(odd) td { background: var(--cream-deep); }
        tbody td:first-child { border-radius: 8px 0 0 8px; }
        tbody td:last-child { border-radius: 0 8px 8px 0; }
        td.rank, th.rank { width: 4em; text-align: right; color: var(--ink-soft); }
        td.name { font-weight: bold; letter-spacing: 1px; text-transform: uppercase; overflow-wrap: anywhere; }
        main.wide td.name { min-width: 12em; }
        td.day, th.day { width: 5em; text-align: right; font-weight: bold; }
        td.num, th.num { text-align: right; }
        td.cakes, th.cakes, td.coins, th.coins { text-align: right; font-variant-numeric: tabular-nums; }
        td.quiet { color: var(--ink-soft); font-size: 14px; }
        form.inline { display: inline-flex; gap: 6px; align-items: center; margin: 2px 4px 2px 0; }
        form.search { display: flex; flex-wrap: wrap; gap: 8px; align-items: center; margin-bottom: 14px; }
        label { font-weight: bold; color: var(--ink-soft); }
        input[type=search], input[type=text], input[type=password], input[type=number] {
          font: inherit; color: var(--ink); background: #FFFDF6; border: 2px solid var(--frame);
          border-radius: 10px; padding: 6px 10px; min-width: 0;
        }
        input[type=text].short { width: 10em; }
        input[type=number] { width: 8em; }
        button, a.button {
          font: inherit; font-weight: bold; color: #FFF8E6; text-decoration: none; cursor: pointer;
          background: linear-gradient(#F0A04A, #D07A26); border: 2px solid #9C5518; border-radius: 12px;
          padding: 5px 14px; text-shadow: 0 1px 0 #8A4712; box-shadow: 0 2px 0 #9C5518;
        }
        button:hover, a.button:hover { background: linear-gradient(#F6B25E, #DA8630); }
        button.danger { background: linear-gradient(#D9485F, #A8142C); border-color: #6E0D1C; box-shadow: 0 2px 0 #6E0D1C; }
        button.small { padding: 2px 10px; font-size: 14px; }
        details { display: inline-block; }
        details summary { cursor: pointer; color: var(--alert); font-weight: bold; font-size: 14px; }
        nav.pager { display: flex; justify-content: space-between; align-items: center; margin-top: 14px; }
        nav.pager span { color: var(--ink-soft); }
        nav.pager { gap: 6px; flex-wrap: wrap; }
        form.jump { display: flex; justify-content: center; gap: 8px; align-items: center; margin-top: 10px; }
        p.summary { margin: 0 0 8px; color: var(--ink-soft); }
        p.note { padding: 10px 14px; border-radius: 12px; background: #E9F5DC; border: 2px solid #6FA64A; font-weight: bold; }
        p.note.error { background: #FBE1E4; border-color: var(--alert); color: var(--alert); }
        p.empty { text-align: center; color: var(--ink-soft); font-style: italic; }
        footer { text-align: center; color: var(--ink-soft); font-size: 13px; margin-bottom: 24px; }
        .blocked { color: var(--alert); font-weight: bold; }
        @media (max-width: 560px) {
          header { padding: 10px 12px; }
          header svg { width: 40px; height: 40px; }
          header h1 { font-size: 20px; }
          main { padding: 0 8px; margin-top: 14px; }
          .card { padding: 12px; border-width: 4px; }
        }
        """;
}
