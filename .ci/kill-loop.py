#!/usr/bin/env python3
"""Kills the game with SIGKILL at random moments while it paints, and starts it again, many times.

usage: kill-loop.py PLAYER FOLDER [RUNS]

PLAYER is the play-through driver's executable; FOLDER gets the data folder, the preferences
file, the journal and the logs of every run. Each run starts the game on the same data folder,
opens the same picture through the library and paints it (the "paint" play), writing to the
journal the filled cells the picture opened with ("opened N"), after every diamond ("painted N")
and of its progress file after every save ("saved N"). Every other run is killed after a random
time, the others right after the diamond that starts a save, while its file is being written.
Every run must open; the picture must open with at least the cells of the last save seen
before the kill (it never goes backwards, and a damaged file would open empty); no progress
file may read as damaged; no run may log an error; and temporary files must not pile up in
the data folder or beside the preferences file: each start clears what the kill before it left. Needs a display (run it under xvfb-run).
"""
import os
import random
import signal
import subprocess
import sys
import time

TEMP_SUFFIX = ".zvtmp"
# writes one kill may cut short at once: the picture's progress, the preferences, a content file
MOST_CUT_WRITES = 3


def temps(*folders):
    """The temporary files under the folders, each once (the folders may nest), with what tells one
    file from a later one of the same name (inode and change time)."""
    found = {}
    for folder in folders:
        for root, _, files in os.walk(folder):
            for f in files:
                if not f.endswith(TEMP_SUFFIX):
                    continue
                path = os.path.realpath(os.path.join(root, f))
                try:
                    st = os.stat(path)
                except FileNotFoundError:
                    continue
                found[path] = (st.st_ino, st.st_mtime_ns)
    return found


def journal_lines(path):
    """The journal's whole lines (a kill can cut the last one short)."""
    try:
        with open(path, encoding="utf-8", errors="replace") as f:
            return [line.strip() for line in f if line.endswith("\n") and line.strip()]
    except FileNotFoundError:
        return []


def numbers(lines, word):
    """The counts of the lines that start with word."""
    found = []
    for line in lines:
        parts = line.split()
        if len(parts) == 2 and parts[0] == word and parts[1].isdigit():
            found.append(int(parts[1]))
    return found


def main():
    player, folder = sys.argv[1], sys.argv[2]
    runs = int(sys.argv[3]) if len(sys.argv) > 3 else 24
    rng = random.Random(int(os.environ.get("KILL_LOOP_SEED", time.time())))
    data = os.path.join(folder, "data")
    prefs = os.path.join(folder, "prefs.json")
    journal = os.path.join(folder, "journal.txt")
    env = dict(os.environ, ZELVORA_PREFS_FILE=prefs)
    last_saved = 0
    step = 27
    most_temps = 0
    earlier = {}
    saves_seen = 0
    started = time.time()
    for run in range(1, runs + 1):
        before = len(journal_lines(journal))
        log = open(os.path.join(folder, f"run-{run:02}.log"), "w", encoding="utf-8")
        proc = subprocess.Popen([player, "--play", "paint", "--picture", "largest", "--journal", journal,
                                 "--shots", os.path.join(folder, "shots"), "--", "--data-dir", data, "--log"],
                                stdout=log, stderr=subprocess.STDOUT, env=env)
        deadline = time.time() + 90
        opened = None
        while time.time() < deadline and proc.poll() is None:
            new = journal_lines(journal)[before:]
            opened = next(iter(numbers(new, "opened")), None)
            if opened is not None:
                break
            time.sleep(0.1)
        if opened is None:
            proc.kill()
            proc.wait()
            log.close()
            return fail(f"run {run} never opened the picture (exit {proc.returncode}); see {log.name}")
        if opened < last_saved:
            proc.kill()
            proc.wait()
            return fail(f"run {run} opened the picture with {opened} cells, the last save had {last_saved}")
        if run % 2:
            # the kill falls anywhere in the painting
            time.sleep(rng.uniform(0.5, 6.0))
        else:
            # the kill follows the frame whose diamond starts a save, while its file is being
            # written: a step after the run's first save (its first diamond saves at once)
            until = time.time() + 15
            while time.time() < until and proc.poll() is None:
                new = journal_lines(journal)[before:]
                first = numbers(new, "saved")[:1]
                painted = numbers(new, "painted")
                if first and painted and painted[-1] >= first[0] + step:
                    break
                time.sleep(0.002)
        alive = proc.poll() is None
        proc.send_signal(signal.SIGKILL)
        proc.wait()
        log.close()
        if not alive:
            return fail(f"run {run} ended by itself (exit {proc.returncode}) before the kill; see {log.name}")
        new = journal_lines(journal)[before:]
        bad = [line for line in new if line.startswith("unreadable")]
        if bad:
            return fail(f"run {run}: a progress file read back damaged: {bad[0]}")
        if "finished" in new:
            return fail(f"run {run}: the picture was finished; the loop needs a larger one")
        saved = numbers(new, "saved")
        saves_seen += len(saved)
        # the save step, as the saves show it: the cells between two saves of one run
        steps = [b - a for a, b in zip(saved, saved[1:]) if b - a > 1]
        if steps:
            step = steps[-1]
        if saved:
            if max(saved) < last_saved:
                return fail(f"run {run} saved {max(saved)} cells after a save of {last_saved}")
            last_saved = max(saved)
        with open(log.name, encoding="utf-8", errors="replace") as f:
            errors = [line.rstrip() for line in f if line.startswith("error: ")]
        if errors:
            return fail(f"run {run} logged: {errors[0]}")
        left = temps(data, os.path.dirname(prefs))
        most_temps = max(most_temps, len(left))
        # a kill cuts short the writes running at that moment (a file has one temporary name, so
        # at most one each); the next start must clear what the kill before it left
        stale = sorted(p for p, seen in left.items() if earlier.get(p) == seen)
        if stale:
            return fail(f"after run {run}, a temporary file survived a restart: {stale[:5]}")
        if len(left) > MOST_CUT_WRITES:
            return fail(f"after run {run}, {len(left)} temporary files lie about: {sorted(left)[:5]}")
        earlier = left
        how = "at random" if run % 2 else "at a save"
        print(f"kill loop: run {run} (killed {how}): opened with {opened} cells, {len(saved)} saves, last save {last_saved} cells, "
              f"{len(left)} temporary file(s)", flush=True)
    if saves_seen == 0:
        return fail("no run reached a save point before its kill")
    print(f"kill loop: ok: {runs} kills in {time.time() - started:.0f} s, {saves_seen} save points, "
          f"progress never went back (last save {last_saved} cells), at most {most_temps} temporary file(s)")
    return 0


def fail(message):
    print(f"kill loop: FAILED: {message}")
    return 1


if __name__ == "__main__":
    sys.exit(main())
