#!/usr/bin/env python3
"""Sends commands to a running vde wirefilter through its management socket.

usage: wirefilter_ctl.py SOCKET COMMAND...   e.g.  wirefilter_ctl.py /tmp/x/wf.mgmt "delay 100+20" "fifo 1"
Each COMMAND is one management line; the first one the filter does not accept ends the run with exit code 1.
"""
import socket
import sys


def read_reply(conn):
    out = b""
    try:
        while not out.endswith(b"$ "):
            data = conn.recv(4096)
            if not data:
                break
            out += data
    except socket.timeout:
        pass
    return out.decode(errors="replace")


def main(argv):
    if len(argv) < 3:
        sys.stderr.write(__doc__)
        return 2
    conn = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
    conn.settimeout(2)
    try:
        conn.connect(argv[1])
    except OSError as e:
        sys.stderr.write(f"wirefilter_ctl: cannot reach {argv[1]}: {e}\n")
        return 1
    read_reply(conn)
    for command in argv[2:]:
        conn.sendall((command + "\n").encode())
        reply = read_reply(conn)
        if "1000 Success" not in reply:
            sys.stderr.write(f"wirefilter_ctl: \"{command}\" refused: {reply.strip()}\n")
            return 1
    conn.close()
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
