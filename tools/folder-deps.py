#!/usr/bin/env python3
"""Folder-to-folder dependency table of src/Game.

A folder is a top-level folder of src/Game, except match/, whose subfolders
(core, units, army, director, hud) are layers of their own; deeper folders
count for the folder above them. A file depends on another folder when it
names a top-level type declared outside its own folder. Most of the game's
classes share one namespace, so the tool reads names, resolved the way the
compiler looks them up (the file's namespace and the ones above it, then its
usings); comments and strings are left out, and a name after a dot is a
member, not a type.

  tools/folder-deps.py              the table and the two-way pairs
  tools/folder-deps.py --why A B    which files of A name which types of B
  tools/folder-deps.py --root DIR   the same for another checkout's src/Game
"""
import argparse
import collections
import os
import re
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "src", "Game"))
SPLIT = {"match"}
# The allowed direction: a folder uses the folders before it, never one after it
# (the README's contributor section writes the same order down).
ORDER = ["foundation", "backend", "social", "match/core", "match/units", "match/army",
         "match/director", "match/hud", "menu", "online", "scenes"]

COMMENT_OR_TEXT = re.compile(
    r'//[^\n]*'
    r'|/\*.*?\*/'
    r'|"""[\s\S]*?"""'
    r'|@"(?:[^"]|"")*"'
    r'|\$@"(?:[^"]|"")*"|@\$"(?:[^"]|"")*"'
    r'|"(?:\\.|[^"\\\n])*"'
    r"|'(?:\\.|[^'\\\n])+'",
    re.S)
DECLARATION = re.compile(
    r'\b(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+([A-Za-z_]\w*)(?=\s*[{:<(;]|\s+where\b)'
    r'|\bdelegate\s+[\w<>\[\],.?\s]+?\s([A-Za-z_]\w*)\s*[<(]')
NAMESPACE = re.compile(r'^\s*namespace\s+([\w.]+)\s*(;|\{)', re.M)
USING = re.compile(r'^\s*using\s+([\w.]+)\s*;', re.M)
GLOBAL_USING = re.compile(r'^\s*global\s+using\s+([\w.]+)\s*;', re.M)
# A name followed by "=>", "=", "{", ";" or a call's "(" (unless after "new") is a member
# being declared, assigned or called that happens to share a type's name.
NAME = re.compile(r'(?<![\w.])(?<!new )([A-Za-z_]\w*)(?!\w|\s*(?:=>|=(?![=>])|\{|;|\())|(?<=new )([A-Za-z_]\w*)')
# A name written with its namespace (Fivefold.GoogleBackend) is a type all the same.
QUALIFIER = re.compile(r'\b(?:global::)?(?:Fivefold|Varrow|VarrowDemo)\.(?=[A-Za-z_])')


def folder_of(path):
    parts = os.path.relpath(path, ROOT).split(os.sep)
    if len(parts) == 1:
        return "(root)"
    if parts[0] in SPLIT and len(parts) > 2:
        return parts[0] + "/" + parts[1]
    return parts[0]


def sources():
    for base, dirs, files in os.walk(ROOT):
        dirs[:] = sorted(d for d in dirs if d not in ("bin", "obj"))
        for name in sorted(files):
            if name.endswith(".cs"):
                yield os.path.join(base, name)


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--why", nargs=2, metavar=("FROM", "TO"))
    parser.add_argument("--root", help="the game project's folder (default: src/Game of this checkout)")
    args = parser.parse_args()
    global ROOT
    if args.root:
        ROOT = os.path.normpath(args.root)

    text = {}
    scope = {}                                      # file -> namespaces a bare name is looked up in
    declared = collections.defaultdict(set)         # (namespace, name) -> folders
    global_usings = []
    for path in sources():
        with open(path, encoding="utf-8-sig") as f:
            code = COMMENT_OR_TEXT.sub(" ", f.read())
        text[path] = code
        ns = NAMESPACE.search(code)
        namespace = ns.group(1) if ns else ""
        top = 1 if ns and ns.group(2) == "{" else 0
        parts = namespace.split(".") if namespace else []
        scope[path] = [".".join(parts[:i]) for i in range(len(parts), 0, -1)] + USING.findall(code)
        global_usings.extend(GLOBAL_USING.findall(code))
        for m in DECLARATION.finditer(code):
            if code.count("{", 0, m.start()) - code.count("}", 0, m.start()) == top:
                declared[(namespace, m.group(1) or m.group(2))].add(folder_of(path))

    for path in scope:
        scope[path] += global_usings
    folders = sorted({folder_of(p) for p in text})
    files_using = collections.defaultdict(set)      # (from, to) -> files
    evidence = collections.defaultdict(set)         # (from, to) -> (file, type)
    for path, code in text.items():
        own = folder_of(path)
        for name in {a or b for a, b in NAME.findall(QUALIFIER.sub(" ", code))}:
            homes = next((declared[(n, name)] for n in scope[path] if (n, name) in declared), None)
            if not homes or own in homes:
                continue
            for home in homes:
                files_using[(own, home)].add(path)
                evidence[(own, home)].add((os.path.relpath(path, ROOT), name))

    if args.why:
        for file, name in sorted(evidence[tuple(args.why)]):
            print(f"{file}: {name}")
        return 0

    width = max(len(f) for f in folders)
    short = [f.split("/")[-1][:7] for f in folders]
    print("Files of the row's folder that name types of the column's folder (src/Game).")
    print(" " * width + " | " + " ".join(f"{s:>7}" for s in short))
    print("-" * width + "-+-" + "-" * (8 * len(folders) - 1))
    for row in folders:
        cells = []
        for col in folders:
            n = len(files_using.get((row, col), ()))
            cells.append(f"{'.' if row == col else (n or ''):>7}")
        print(f"{row:<{width}} | " + " ".join(cells))

    pairs = [(a, b) for i, a in enumerate(folders) for b in folders[i + 1:]]
    both = [(a, b) for a, b in pairs if files_using.get((a, b)) and files_using.get((b, a))]
    print()
    print(f"{len(both)} of {len(pairs)} pairs of folders depend on each other both ways:")
    for a, b in both:
        print(f"  {a} <-> {b}: {len(files_using[(a, b)])} files one way, {len(files_using[(b, a)])} the other")

    rank = {f: i for i, f in enumerate(ORDER)}
    upward = sorted(((a, b) for (a, b) in files_using if a in rank and b in rank and rank[a] < rank[b]),
                    key=lambda p: (rank[p[0]], rank[p[1]]))
    print()
    print(f"{sum(len(files_using[p]) for p in upward)} uses against the layer order "
          f"({' < '.join(ORDER)}), files of the lower folder naming the higher one:")
    for a, b in upward:
        print(f"  {a} -> {b}: {len(files_using[(a, b)])}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
