#!/usr/bin/env python3
"""Matches what the devices sent with what the console took and showed, phase by phase.

usage: analyse.py PHASES CONSOLE_FRAMES CONSOLE_LOG

PHASES holds "phase NAME START_MS END_MS", "partition DEV... START_MS HEAL_MS" and
"device NAME IP FRAME_LOG" lines (written by faults.sh). A device's frame log has
"MS sent LABEL ID LENGTH DIGEST CONNECTED" lines, and "MS parity LABEL ID M BYTES" for a frame sent with
parity chunks; the console's "MS taken IP LABEL ID LENGTH DIGEST",
"MS shown IP LABEL" and "MS holes IP LABEL TOTAL" lines.

Prints a Markdown report. Exit 1 when a frame the console took is not byte for byte a frame its device
sent (a partial or corrupted frame went to decoding), when a partitioned device showed no picture
within 5 s of the heal (or one showed pictures while cut off), when a device got no frame through in a
phase, or when a tile was destroyed during the run; 0 otherwise.
"""
import collections
import sys

RECOVERY_LIMIT_MS = 5000

# A console that asks for parity needs a few seconds to see a new loss and get its parity: delivery is also given
# for the frames sent this long after a phase began.
SETTLED_MS = 5000

# The devices' chunk size: a frame of L bytes travels as ceil(L / CHUNK_SIZE) datagrams of 18 header bytes each.
CHUNK_SIZE = 1400
FRAME_CHUNK_HEADER = 18


def read_lines(path):
    try:
        with open(path, encoding="utf-8", errors="replace") as f:
            return [line.split() for line in f if line.strip()]
    except OSError as e:
        sys.stderr.write(f"analyse: cannot read {path}: {e}\n")
        return []


def main(argv):
    if len(argv) != 4:
        sys.stderr.write(__doc__)
        return 2
    phases, partition, devices = [], None, []
    for w in read_lines(argv[1]):
        if w[0] == "phase" and len(w) == 4:
            phases.append((w[1], int(w[2]), int(w[3])))
        elif w[0] == "partition" and len(w) >= 4:
            partition = (w[1:-2], int(w[-2]), int(w[-1]))
        elif w[0] == "device" and len(w) == 4:
            devices.append((w[1], w[2], w[3]))

    label_of = {ip: 40000 + int(ip.split(".")[-1]) for _, ip, _ in devices}
    name_of = {ip: name for name, ip, _ in devices}

    # What each device sent under the label the console knows it by.
    sent = []  # (ms, label, digest, connected, bytes on the wire)
    sent_digests = collections.defaultdict(set)
    parity = []  # (ms, label, bytes)
    for name, ip, path in devices:
        for w in read_lines(path):
            if len(w) == 6 and w[1] == "parity" and int(w[2]) == label_of[ip]:
                parity.append((int(w[0]), int(w[2]), int(w[5])))
                continue
            if len(w) != 7 or w[1] != "sent":
                continue
            label = int(w[2])
            if label != label_of[ip]:
                continue
            length = int(w[4])
            chunks = (length + CHUNK_SIZE - 1) // CHUNK_SIZE
            sent.append((int(w[0]), label, w[5], w[6] == "1", length + FRAME_CHUNK_HEADER * chunks))
            sent_digests[label].add(w[5])

    taken, shown, holes = [], [], []
    taken_digests = collections.defaultdict(set)
    first_taken = {}
    last_holes = {}
    for w in read_lines(argv[2]):
        if len(w) == 7 and w[1] == "taken":
            ms, label, digest = int(w[0]), int(w[3]), w[6]
            taken.append((ms, w[2], label, digest))
            taken_digests[label].add(digest)
            first_taken.setdefault((label, digest), ms)
        elif len(w) == 4 and w[1] == "shown":
            shown.append((int(w[0]), w[2]))
        elif len(w) == 5 and w[1] == "holes":
            total = int(w[4])
            holes.append((int(w[0]), w[2], total - last_holes.get(w[2], 0)))
            last_holes[w[2]] = total

    log = [line.rstrip("\n") for line in open(argv[3], encoding="utf-8", errors="replace")] if argv[3] else []
    destroyed = [line for line in log if "Destroy Server Node for" in line]
    decode_failures = sum(1 for line in log if "JPEG decode failed" in line or "gunzip failed" in line)

    failed = False
    out = []
    out.append("| phase | s | frames sent | taken whole | delivered | from 5 s | worst device | parity bytes | median latency | pictures shown | refused with a hole | not as sent |")
    out.append("|---|---|---|---|---|---|---|---|---|---|---|---|")
    all_foreign = 0
    silent = []
    for name, start, end in phases:
        window = [s for s in sent if start <= s[0] < end and s[3]]
        per_device = collections.Counter(s[1] for s in window)
        got = collections.Counter(s[1] for s in window if s[2] in taken_digests[s[1]])
        delivered = sum(got.values())
        worst = min((got[l] / per_device[l] for l in per_device), default=0.0)
        worst_label = min(per_device, key=lambda l: got[l] / per_device[l], default=None)
        in_window = [t for t in taken if start <= t[0] < end]
        foreign = sum(1 for t in in_window if t[3] not in sent_digests[t[2]])
        all_foreign += foreign
        n_shown = sum(1 for s in shown if start <= s[0] < end)
        n_holes = sum(h[2] for h in holes if start <= h[0] < end)
        latencies = sorted(first_taken[(s[1], s[2])] - s[0] for s in window if (s[1], s[2]) in first_taken)
        latency = f"{latencies[len(latencies) // 2]} ms" if latencies else "-"
        ratio = f"{100.0 * delivered / len(window):.1f}%" if window else "-"
        settled = [s for s in window if s[0] >= start + SETTLED_MS]
        settled_got = sum(1 for s in settled if s[2] in taken_digests[s[1]])
        settled_ratio = f"{100.0 * settled_got / len(settled):.1f}%" if settled else "-"
        frame_bytes = sum(s[4] for s in window)
        parity_bytes = sum(p[2] for p in parity if start <= p[0] < end)
        parity_share = f"{100.0 * parity_bytes / frame_bytes:.1f}%" if frame_bytes else "-"
        worst_text = f"{100.0 * worst:.1f}% ({worst_label})" if worst_label else "-"
        out.append(f"| {name} | {(end - start) / 1000:.0f} | {len(window)} | {delivered} | {ratio} | {settled_ratio} | {worst_text} | {parity_share} | {latency} | "
                   f"{n_shown} | {n_holes} | {foreign} |")
        silent += [f"{name_of[ip]} in {name}" for ip, l in label_of.items() if got[l] == 0]

    # Over the whole run, not only inside the phases: no frame taken may differ from every frame sent.
    total_foreign = sum(1 for t in taken if t[3] not in sent_digests[t[2]])
    out.append("")
    out.append(f"Whole run: {len(taken)} frames taken for decoding, {total_foreign} of them not byte for byte a frame "
               f"their device sent; {len(shown)} pictures shown; {sum(h[2] for h in holes)} frames refused with a hole; "
               f"{decode_failures} decode failures logged; {len(destroyed)} tiles destroyed.")
    if total_foreign:
        failed = True
        out.append("FAIL: frames not as sent were taken for decoding")
    if silent:
        failed = True
        out.append("FAIL: no frame of these devices got through: " + ", ".join(silent))
    if destroyed:
        failed = True
        out.append("FAIL: tiles were destroyed during the run: " + "; ".join(destroyed[:4]))

    if partition:
        cut, start, heal = partition
        out.append("")
        out.append(f"Partition of {' '.join(cut)} from the console for {(heal - start) / 1000:.1f} s, then healed:")
        out.append("")
        out.append("| device | cut | pictures during the partition | first picture after the heal |")
        out.append("|---|---|---|---|")
        for name, ip, _ in devices:
            is_cut = name in cut
            during = sum(1 for s in shown if s[1] == ip and start + 1000 <= s[0] < heal)
            after = [s[0] for s in shown if s[1] == ip and s[0] >= heal]
            if after:
                back = f"{after[0] - heal} ms"
                if is_cut and after[0] - heal > RECOVERY_LIMIT_MS:
                    failed = True
                    back += " (over 5 s)"
            else:
                back = "none"
                failed = True
            out.append(f"| {name} ({ip}) | {'yes' if is_cut else 'no'} | {during} | {back} |")
            if is_cut and during:
                failed = True
                out.append(f"FAIL: {name} showed pictures while cut off")
    print("\n".join(out))
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
