#!/usr/bin/env python3
"""Prints AppStream's <releases> for a Debian-format changelog: one release per upstream version,
dated by its entry, described by the entry's items."""

import email.utils
import re
import sys
from xml.sax.saxutils import escape


def entries(text):
    """(upstream version, date, [items]) for each upstream version, newest first. A version's first
    entry (its -1) is the release; later Debian revisions change only the packaging."""
    seen = {}
    for block in re.split(r"\n(?=\S)", text.strip()):
        head = re.match(r"\S+ \(([^)]+)\)", block)
        trailer = re.search(r"^ -- .+?<[^>]+>  (.+)$", block, re.M)
        if not head or not trailer:
            continue
        upstream = head.group(1).rsplit("-", 1)[0] if "-" in head.group(1) else head.group(1)
        date = email.utils.parsedate_to_datetime(trailer.group(1)).date().isoformat()
        items, item = [], None
        for line in block.split("\n")[1:]:
            if line.startswith("  * "):
                item = line[4:].strip()
                items.append(item)
            elif line.startswith("    ") and items:
                items[-1] += " " + line.strip()
        seen[upstream] = (upstream, date, items)
    return list(seen.values())


def main():
    with open(sys.argv[1], encoding="utf-8") as f:
        releases = entries(f.read())
    if not releases:
        sys.exit(f"releases.py: no entries in {sys.argv[1]}")
    out = ["  <releases>"]
    for version, date, items in releases:
        out.append(f'    <release version="{escape(version)}" date="{date}">')
        if items:
            out.append("      <description>")
            out.append("        <ul>")
            out += [f"          <li>{escape(i)}</li>" for i in items]
            out.append("        </ul>")
            out.append("      </description>")
        out.append("    </release>")
    out.append("  </releases>")
    print("\n".join(out))


if __name__ == "__main__":
    main()
