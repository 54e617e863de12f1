#!/usr/bin/env python3
"""Checks that the committed course files are what the generators write.

The generators in this folder are the source of courses 2 to 10; the JSON they write is committed so the game
and the tests need no Python. This runs every generator on a copy of the repository and compares the copy's
content/ with the real one byte for byte, so a hand edit of a generated file (lost at the next run of its
generator) fails CI instead. Run from anywhere:  python3 tools/courses/check.py
Exit 0 when everything matches; 1 with the differing files listed otherwise.
"""
import filecmp
import glob
import os
import shutil
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))


def generators():
    names = sorted(os.path.basename(p) for p in glob.glob(os.path.join(HERE, "level*.py")))
    return [n for n in names if not n.endswith("_lib.py")]


def differences(a, b, rel=""):
    cmp = filecmp.dircmp(a, b)
    out = [os.path.join(rel, n) + " (only in the repository)" for n in cmp.left_only]
    out += [os.path.join(rel, n) + " (written by a generator, not committed)" for n in cmp.right_only]
    for n in cmp.common_files:
        if not filecmp.cmp(os.path.join(a, n), os.path.join(b, n), shallow=False):
            out.append(os.path.join(rel, n))
    for d in cmp.common_dirs:
        out += differences(os.path.join(a, d), os.path.join(b, d), os.path.join(rel, d))
    return out


def main():
    with tempfile.TemporaryDirectory(prefix="courses-") as tmp:
        shutil.copytree(os.path.join(ROOT, "tools"), os.path.join(tmp, "tools"))
        shutil.copytree(os.path.join(ROOT, "content"), os.path.join(tmp, "content"))
        for name in generators():
            run = subprocess.run([sys.executable, os.path.join(tmp, "tools", "courses", name)],
                                 cwd=tmp, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
            if run.returncode != 0:
                print(f"tools/courses/{name} failed:\n{run.stderr}", file=sys.stderr)
                return 1
        diff = differences(os.path.join(ROOT, "content"), os.path.join(tmp, "content"), "content")
    if diff:
        print("generated course files differ from what the generators write (edit the generator and rerun it):", file=sys.stderr)
        for d in diff:
            print("  " + d, file=sys.stderr)
        return 1
    print(f"course generators: {len(generators())} scripts reproduce the committed files")
    return 0


if __name__ == "__main__":
    sys.exit(main())
