#!/usr/bin/env python3
"""Kill loop: start the game, let the built-in player play, kill it at a random moment, check the saves.

Each iteration continues the previous one's saves (one data folder per lane), so every start is a resumed
game that first repairs what the last kill interrupted. A kill is either `kill -9` at a random moment, or
SIGTERM followed by `kill -9` a random fraction of a second later (often in the middle of the quit's save
point). Half the iterations run at the speed of the clock (--realtime), where the play lost is measured
in seconds; the others run as fast as possible, so that save points follow each other within
milliseconds and kills land inside commits.

After every kill, independently of the game's own code, the checker:
  - reads savepoint.json and, for every file it names, takes the file if its SHA-256 matches, or else
    its temporary file if that matches (the next start renames it into place); anything else is a
    mixed save point;
  - decodes every file (prefs.json as the store's JSON, both saves as their MS-NRBF records); a file that
    does not decode is unreadable;
  - checks that the money in the manifest is the money of the currency file.
It also counts every "Failed to load" or damaged-file line the game's log gained at its start.

    python3 tools/killloop.py --iterations 1000 --lanes 6 [--bin PATH] [--seed N] [--keep DIR]

Exits 1 when any file was unreadable, any save point mixed, or (in clock-speed runs) more than 5 s of
play was lost; prints the figures as one JSON object.
"""
import argparse
import hashlib
import json
import os
import random
import shutil
import signal
import struct
import subprocess
import sys
import tempfile
import threading
import time
from datetime import datetime

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DEFAULT_BIN = os.path.join(ROOT, "src/desktop/bin/Release/net10.0/busway")
MAX_LOSS = 5.0
# What the game logs when it finds a file it cannot use.
DAMAGE_MARKERS = ("Failed to load file at", "Preference file", "save point manifest", "is not the file the last save point wrote")


class Damaged(Exception):
    pass


def read_string(data, pos):
    """A length-prefixed string: 7-bit encoded length, then UTF-8."""
    length, shift = 0, 0
    while True:
        if pos >= len(data):
            raise Damaged("string length runs past the end")
        b = data[pos]
        pos += 1
        length |= (b & 0x7F) << shift
        if not b & 0x80:
            break
        shift += 7
        if shift > 28:
            raise Damaged("string length too long")
    if pos + length > len(data):
        raise Damaged("string runs past the end")
    return data[pos:pos + length].decode("utf-8"), pos + length


def decode_record(data, expected_class):
    """The member values of the one class record of a save file, checked against the layout it must have."""
    if len(data) < 17 or data[0] != 0x00:
        raise Damaged("no serialisation header")
    root_id, header_id, major, minor = struct.unpack_from("<iiii", data, 1)
    if (root_id, header_id, major, minor) != (1, -1, 1, 0):
        raise Damaged("unexpected header values")
    pos = 17
    if data[pos] != 0x0C:
        raise Damaged("no library record")
    pos += 5
    _, pos = read_string(data, pos)
    if data[pos] != 0x05:
        raise Damaged("no class record")
    pos += 5
    name, pos = read_string(data, pos)
    if name != expected_class:
        raise Damaged(f"class {name}, not {expected_class}")
    (count,) = struct.unpack_from("<i", data, pos)
    pos += 4
    if count != 2:
        raise Damaged("not two members")
    members = []
    for _ in range(count):
        member, pos = read_string(data, pos)
        members.append(member)
    binary_types = data[pos:pos + count]
    pos += count
    primitive_types = data[pos:pos + count]
    pos += count + 4
    if any(b != 0 for b in binary_types):
        raise Damaged("members are not primitives")
    values = []
    for kind in primitive_types:
        if kind == 6:
            values.append(struct.unpack_from("<d", data, pos)[0])
            pos += 8
        elif kind == 1:
            if data[pos] not in (0, 1):
                raise Damaged("a boolean that is neither 0 nor 1")
            values.append(bool(data[pos]))
            pos += 1
        else:
            raise Damaged(f"primitive type {kind}")
    if pos >= len(data) or data[pos] != 0x0B:
        raise Damaged("no message end")
    return dict(zip(members, values))


def decode(path, data):
    if path == "prefs.json":
        doc = json.loads(data.decode("utf-8"))
        if not isinstance(doc, dict) or not all(isinstance(v, dict) for v in doc.values()):
            raise Damaged("not the store's sections")
        return doc
    if path.endswith("DATA_CURRENCY.save"):
        return decode_record(data, "Data_Currency")
    if path.endswith("DATA_SETTINGS.save"):
        return decode_record(data, "Data_Settings")
    raise Damaged("unknown file " + path)


def check(folder):
    """(state, problems, info): state is 'none', 'committed' or 'pending' (a commit the next start finishes)."""
    manifest_path = os.path.join(folder, "savepoint.json")
    if not os.path.exists(manifest_path):
        return "none", [], {}
    try:
        with open(manifest_path, "rb") as f:
            manifest = json.loads(f.read().decode("utf-8"))
    except (ValueError, UnicodeDecodeError) as e:
        return "damaged", [("unreadable", "savepoint.json", str(e))], {}
    state, problems, decoded = "committed", [], {}
    for entry in manifest["files"]:
        target = os.path.join(folder, entry["path"])
        candidates = [(target, "committed")]
        if entry.get("temp"):
            candidates.append((os.path.join(os.path.dirname(target), entry["temp"]), "pending"))
        chosen = None
        for candidate, kind in candidates:
            if os.path.isfile(candidate):
                with open(candidate, "rb") as f:
                    data = f.read()
                if len(data) == entry["size"] and hashlib.sha256(data).hexdigest() == entry["sha256"]:
                    chosen = (data, kind)
                    break
        if chosen is None:
            problems.append(("mixed", entry["path"], "matches neither the manifest nor its temporary file"))
            continue
        if chosen[1] == "pending":
            state = "pending"
        try:
            decoded[entry["path"]] = decode(entry["path"], chosen[0])
        except (Damaged, ValueError, UnicodeDecodeError, struct.error, IndexError) as e:
            problems.append(("unreadable", entry["path"], str(e)))
    info = manifest.get("info", {})
    currency = decoded.get("saves/DATA_CURRENCY.save")
    # JSON may write a large whole amount without a fraction: compare as doubles.
    if currency is not None and "money" in info and currency["money"] != float(info["money"]):
        problems.append(("mixed", "saves/DATA_CURRENCY.save", f"money {currency['money']} is not the save point's {info['money']}"))
    if "saves/DATA_CURRENCY.save" not in decoded and not problems and manifest["sequence"] > 3:
        problems.append(("mixed", "savepoint.json", "the save point has no currency file"))
    return state, problems, info


def saved_at(info):
    text = info.get("savedAt")
    if not text:
        return None
    # Seven fractional digits and a Z: trim to what Python parses.
    text = text.rstrip("Z")
    if "." in text:
        head, frac = text.split(".")
        text = head + "." + frac[:6]
    return datetime.fromisoformat(text + "+00:00").timestamp()


def log_damage(folder, offset):
    """Damage lines the game's log gained since offset, and the new offset."""
    path = os.path.join(folder, "busway.log")
    try:
        size = os.path.getsize(path)
    except OSError:
        return [], 0
    if size < offset:
        offset = 0  # rotated
    with open(path, "rb") as f:
        f.seek(offset)
        text = f.read().decode("utf-8", "replace")
    return [line for line in text.splitlines() if any(m in line for m in DAMAGE_MARKERS)], size


def lane(index, iterations, args, results, lock):
    rng = random.Random(args.seed * 1000 + index)
    folder = os.path.join(args.work, f"lane-{index}")
    os.makedirs(folder, exist_ok=True)
    log_offset = 0
    for n in range(iterations):
        paced = args.paced_only or n % 2 == 0
        command = [args.bin, "--headless", "--seconds", "1000000", "--autoplay", "--data-dir", folder, "--seed", str(rng.randrange(1 << 30))]
        if paced:
            command.append("--realtime")
        started = time.time()
        proc = subprocess.Popen(command, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL,
                                env=dict(os.environ, DOTNET_GCHeapHardLimit="0x20000000"))
        try:
            wait = rng.uniform(0.5, args.max_paced) if paced else rng.uniform(0.3, args.max_fast)
            time.sleep(wait)
            how = "kill" if rng.random() < 0.5 else "term"
            if how == "term":
                proc.send_signal(signal.SIGTERM)
                time.sleep(rng.uniform(0, 0.25))
            killed_at = time.time()
            if proc.poll() is None:
                proc.send_signal(signal.SIGKILL)
            else:
                how = "term-clean"
            proc.wait(timeout=30)
        finally:
            # Whatever stops the loop, no game is left running.
            if proc.poll() is None:
                proc.kill()
                proc.wait(timeout=30)
        state, problems, info = check(folder)
        damage, log_offset = log_damage(folder, log_offset)
        loss = None
        if paced:
            at = saved_at(info)
            # Play begins with the process; a save point of an earlier run bounds nothing.
            loss = killed_at - max(at or started, started) if how != "term-clean" else 0.0
        with lock:
            results.append({"lane": index, "n": n, "paced": paced, "how": how, "state": state, "problems": problems,
                            "damage": damage, "loss": loss, "sequence": info.get("sequence")})
            if problems or damage or (loss or 0) > MAX_LOSS:
                print(f"lane {index} #{n}: {problems} {damage} loss {loss} after {killed_at - started:.2f} s, {how}", file=sys.stderr)
                if args.keep:
                    shutil.copytree(folder, os.path.join(args.keep, f"lane-{index}-{n}"), dirs_exist_ok=True)


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--iterations", type=int, default=20)
    parser.add_argument("--lanes", type=int, default=2)
    parser.add_argument("--bin", default=DEFAULT_BIN)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--max-paced", type=float, default=9.0, help="longest clock-speed run before the kill, seconds")
    parser.add_argument("--max-fast", type=float, default=2.5, help="longest fast run before the kill, seconds")
    parser.add_argument("--keep", help="copy the data folder of every failing iteration here")
    parser.add_argument("--paced-only", action="store_true", help="every iteration at the speed of the clock")
    args = parser.parse_args()
    if not os.access(args.bin, os.X_OK):
        sys.exit(f"no game at {args.bin}: build it with dotnet build src/desktop -c Release")
    args.work = tempfile.mkdtemp(prefix="busway-killloop-")
    results, lock, threads = [], threading.Lock(), []
    begun = time.time()
    try:
        for i in range(args.lanes):
            share = args.iterations // args.lanes + (1 if i < args.iterations % args.lanes else 0)
            t = threading.Thread(target=lane, args=(i, share, args, results, lock))
            t.start()
            threads.append(t)
        for t in threads:
            t.join()
        # A last, clean start of every lane must load what the last kill left without complaint.
        final_damage = 0
        for i in range(args.lanes):
            folder = os.path.join(args.work, f"lane-{i}")
            _, offset = log_damage(folder, 0)
            subprocess.run([args.bin, "--headless", "--seconds", "1", "--data-dir", folder], stdout=subprocess.DEVNULL,
                           stderr=subprocess.DEVNULL, timeout=60, check=True)
            final_damage += len(log_damage(folder, offset)[0])
    finally:
        shutil.rmtree(args.work, ignore_errors=True)

    losses = sorted(r["loss"] for r in results if r["loss"] is not None)
    summary = {
        "iterations": len(results),
        "seconds": round(time.time() - begun, 1),
        "kills": {k: sum(1 for r in results if r["how"] == k) for k in ("kill", "term", "term-clean")},
        "left_mid_commit": sum(1 for r in results if r["state"] == "pending"),
        "unreadable_files": sum(1 for r in results for p in r["problems"] if p[0] == "unreadable"),
        "mixed_save_points": sum(1 for r in results for p in r["problems"] if p[0] == "mixed"),
        "damage_lines_at_start": sum(len(r["damage"]) for r in results) + final_damage,
        "paced_runs": len(losses),
        "loss_seconds": {
            "max": round(losses[-1], 3) if losses else None,
            "median": round(losses[len(losses) // 2], 3) if losses else None,
            "p99": round(losses[min(len(losses) - 1, int(len(losses) * 0.99))], 3) if losses else None,
            "over_5s": sum(1 for x in losses if x > MAX_LOSS),
        },
    }
    print(json.dumps(summary, indent=2))
    bad = summary["unreadable_files"] or summary["mixed_save_points"] or summary["damage_lines_at_start"] or summary["loss_seconds"]["over_5s"]
    sys.exit(1 if bad else 0)


if __name__ == "__main__":
    main()
